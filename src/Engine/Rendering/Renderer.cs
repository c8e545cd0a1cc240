namespace Engine;

/// <summary>
/// Anything that puts surfaces into the world: meshes, lines, text labels. Each camera that
/// sees the node's layer asks it for its draw items once per frame.
/// </summary>
public abstract class Renderer : Component
{
    private Material _material;

    protected Renderer(Material material) => _material = material;

    /// <summary>The material this renderer draws with; effects change its properties.</summary>
    public Material Material { get => _material; set => _material = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Order among blended surfaces: higher orders draw later (over lower ones); equal orders draw far to near.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Hidden renderers stay attached but draw nothing.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The frame number in which a camera last took this renderer's surfaces (0: never).</summary>
    [NoCopy] public int LastDrawnFrame { get; internal set; }

    /// <summary>Adds what this renderer shows to one camera's view (<paramref name="viewIndex"/> counts the frame's views).</summary>
    internal abstract void Collect(CameraView view, int viewIndex);
}
