namespace Engine;

/// <summary>Draws a mesh with a material at its node's world placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshRenderer() : base(new Material()) { }

    public Mesh? Mesh { get; set; }

    internal override void Collect(CameraView view, int viewIndex)
    {
        if (Mesh != null) view.Items.Add(new DrawItem(Mesh, Node.WorldMatrix, Material, Node.Layer, SortingOrder));
    }
}
