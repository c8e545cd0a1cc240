using Engine;

namespace Framework;

/// <summary>Keeps its node alive across scene loads from the moment it is added.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => Node.DontDestroyOnLoad();
}
