namespace Engine;

/// <summary>A TrueType/OpenType font file (or collection) as shipped; the text layer rasterises it.</summary>
public sealed class Font : Asset
{
    public Font(byte[] bytes, string name = "")
    {
        Bytes = bytes;
        Name = name;
    }

    public byte[] Bytes { get; private set; }

    protected override void OnDestroyed() => Bytes = Array.Empty<byte>();
}
