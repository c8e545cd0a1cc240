namespace Engine;

/// <summary>Where a font face lives: a .ttf/.otf file, or one face of a .ttc collection by index.</summary>
public readonly record struct FontSource(string Path, int Index = 0)
{
    public override string ToString() => Index == 0 ? Path : $"{Path}:{Index}";
}
