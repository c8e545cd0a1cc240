namespace Engine;

/// <summary>Names of the 32 node layers, and masks built from them.</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    public const int Default = 0;
    public const int UI = 5;
    public const int Walk = 15;
    public const int Roof = 19;
    public const int Actor = 31;

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[UI] = "UI";
        Names[Walk] = "Walk";
        Names[Roof] = "Roof";
        Names[Actor] = "Actor";
    }

    /// <summary>Gives a layer a name (content may define its own).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] ?? "" : "";

    /// <summary>Mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
