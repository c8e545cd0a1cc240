namespace Engine;

/// <summary>
/// A named way of shading a surface. The built-in set covers lit and unlit, opaque and blended
/// surfaces and the procedural sky; content may register more names that map onto them.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    public const string StandardName = "Standard";
    public const string UnlitColorName = "Unlit/Color";
    public const string UnlitTextureName = "Unlit/Texture";
    public const string TransparentName = "Transparent";
    public const string SpritesDefaultName = "Sprites/Default";
    public const string SkyboxName = "Skybox/Procedural";

    static Shader()
    {
        Register(new Shader(StandardName, lit: true, blended: false));
        Register(new Shader(UnlitColorName, lit: false, blended: false));
        Register(new Shader(UnlitTextureName, lit: false, blended: false));
        Register(new Shader(TransparentName, lit: true, blended: true));
        Register(new Shader(SpritesDefaultName, lit: false, blended: true));
        Register(new Shader(SkyboxName, lit: false, blended: false) { IsSky = true });
    }

    public Shader(string name, bool lit, bool blended)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A shader needs a name.", nameof(name));
        Name = name;
        Lit = lit;
        Blended = blended;
    }

    public string Name { get; }

    /// <summary>Lit by the scene's lights and ambient colour; otherwise the colour is shown as is.</summary>
    public bool Lit { get; }

    /// <summary>Alpha-blended, drawn after the opaque surfaces from far to near without writing depth.</summary>
    public bool Blended { get; }

    /// <summary>Draws the sky behind everything (used by the sky-box material).</summary>
    public bool IsSky { get; private init; }

    /// <summary>The shader registered under <paramref name="name"/>, or null when there is none.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Registry) return Registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Adds or replaces a shader name (content that names its own shaders maps them here).</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Registry) Registry[shader.Name] = shader;
    }

    /// <summary>
    /// How a material with this shader name is drawn: the registered shader, else a guess from the
    /// name's usual prefixes, so materials from other builds still show.
    /// </summary>
    public static Shader Resolve(string? name)
    {
        var s = Find(name);
        if (s != null) return s;
        name ??= "";
        bool unlit = name.StartsWith("Unlit", StringComparison.Ordinal) || name.StartsWith("Sprites/", StringComparison.Ordinal)
            || name.StartsWith("UI/", StringComparison.Ordinal);
        bool blended = name.Contains("Transparent", StringComparison.Ordinal) || name.StartsWith("Sprites/", StringComparison.Ordinal)
            || name.StartsWith("UI/", StringComparison.Ordinal);
        return new Shader(name.Length == 0 ? StandardName : name, !unlit, blended);
    }

    public override string ToString() => Name;
}
