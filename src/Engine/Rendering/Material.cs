namespace Engine;

/// <summary>
/// How a mesh is shaded: a shader by name, a main colour and named float and colour properties
/// that effects animate. Unknown names simply read as their defaults.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string shader = "Standard") => Shader = shader;

    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        MainTexture = other.MainTexture;
        MainTextureScale = other.MainTextureScale;
        MainTextureOffset = other.MainTextureOffset;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "Material";

    /// <summary>
    /// Shader name, looked up with <see cref="Engine.Shader.Find"/>: "Standard" (lit), "Unlit/Color",
    /// "Unlit/Texture", "Transparent" (lit, blended), "Sprites/Default" (unlit, blended), "Skybox/Procedural".
    /// </summary>
    public string Shader { get; set; }

    /// <summary>The main picture the shader samples (a texture or a render target); shared, not copied.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Tiling of the main texture over the mesh's texture coordinates.</summary>
    public System.Numerics.Vector2 MainTextureScale { get; set; } = System.Numerics.Vector2.One;

    public System.Numerics.Vector2 MainTextureOffset { get; set; }

    /// <summary>The main colour, stored as the property "_Color".</summary>
    public Color Color { get => GetColor("_Color", Color.White); set => SetColor("_Color", value); }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name, Color fallback) => _colors.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>The shader this material draws with (a guess from the name when it is not registered).</summary>
    public Shader ResolveShader() => Engine.Shader.Resolve(Shader);

    public static Material FromColor(Color c, string shader = "Standard") => new(shader) { Color = c };
}
