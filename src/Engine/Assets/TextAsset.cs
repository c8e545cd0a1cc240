using System.Text;

namespace Engine;

/// <summary>A text or binary file shipped as content. <see cref="Text"/> decodes the bytes as UTF-8.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        Bytes = bytes;
        Name = name;
    }

    public byte[] Bytes { get; private set; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    public static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    protected override void OnDestroyed() { Bytes = Array.Empty<byte>(); _text = ""; }

    public override string ToString() => Text;
}
