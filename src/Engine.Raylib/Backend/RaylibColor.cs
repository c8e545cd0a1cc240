namespace Engine;

/// <summary>Converts engine colours (0 to 1 floats) to raylib's bytes.</summary>
internal static class RaylibColor
{
    public static Raylib_cs.Color From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
