namespace Engine;

/// <summary>The kinds of content a bundle or a source file holds; the byte values are part of the bundle format.</summary>
public enum AssetKind : byte
{
    Template = 1,
    Scene = 2,
    Texture = 3,
    Audio = 4,
    Font = 5,
    Text = 6,
    Bytes = 7,
    Manifest = 8,
    Timeline = 9,
}
