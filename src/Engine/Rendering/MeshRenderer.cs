namespace Engine;

/// <summary>Draws a mesh with a material at its node's world placement.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>Hidden renderers stay attached but draw nothing.</summary>
    public bool Visible { get; set; } = true;
}
