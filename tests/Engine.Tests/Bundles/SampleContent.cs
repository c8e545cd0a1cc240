using TestSupport;

namespace Engine.Tests.Bundles;

/// <summary>The sample content built into a temporary shipped-content folder.</summary>
public sealed class SampleContent : IDisposable
{
    public readonly TempDir Dir = new("content");

    public SampleContent() => Content.ContentBuilder.BuildSamples(Dir.Path);

    public string Bundle(string name) => Path.Combine(Dir.Path, "Android", name);

    public void Dispose() => Dir.Dispose();
}
