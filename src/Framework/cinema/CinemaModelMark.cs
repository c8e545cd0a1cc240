using Engine;

namespace Framework;

/// <summary>
/// Marks a node of a cinema scene as the stand-in for a model: which kind, which model and which
/// instance, and whether the logic should clear it when the cinema ends. It does nothing itself;
/// the logic finds and reads it.
/// </summary>
public sealed class CinemaModelMark : Component
{
    public CinemaModelType modeltype;
    public int modelId;
    public int modelUid;
    public bool finalClear;
}
