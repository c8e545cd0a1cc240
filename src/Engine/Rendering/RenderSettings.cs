namespace Engine;

/// <summary>The scene-wide look: the sky-box material behind sky-clearing cameras and the ambient light.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.35f, 0.35f, 0.4f);

    /// <summary>Drawn by cameras that clear to the sky box; null leaves them their background colour.</summary>
    public static Material? Skybox { get; set; } = DefaultSky();

    public static Color AmbientLight { get; set; } = DefaultAmbient;

    /// <summary>
    /// A procedural daytime sky: "_SkyTint" at the zenith, "_HorizonColor" at the horizon,
    /// "_GroundColor" below it, and a sun disc along the first directional light ("_SunSize").
    /// </summary>
    public static Material DefaultSky()
    {
        var m = new Material(Shader.SkyboxName) { Name = "Default-Skybox" };
        m.SetColor("_SkyTint", new Color(0.24f, 0.45f, 0.82f));
        m.SetColor("_HorizonColor", new Color(0.78f, 0.86f, 0.94f));
        m.SetColor("_GroundColor", new Color(0.4f, 0.38f, 0.34f));
        m.SetFloat("_SunSize", 0.04f);
        return m;
    }

    /// <summary>Back to the defaults (a new app starts from them).</summary>
    public static void Reset()
    {
        Skybox = DefaultSky();
        AmbientLight = DefaultAmbient;
    }
}
