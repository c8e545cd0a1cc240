/*
 * Checks loading, unloading and cross-references of asset bundles against real built sample
 * content. The content is built once and shared by the whole class, so tests only read it, and
 * each test starts its own host with that folder as its streaming folder. Bundles are opened from
 * files, assets are fetched by short name or full path, and failures are seen as null results plus
 * captured log lines.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Bundles;

public class AssetBundleTests : IClassFixture<SampleContent>
{
    private readonly SampleContent _content;

    /// <summary>
    /// xUnit creates this class anew for each test but passes in the same fixture object.
    /// </summary>
    public AssetBundleTests(SampleContent content) => _content = content;

    private HeadlessHost Start() => HeadlessHost.Start(new HostOptions { StreamingFolder = _content.Dir.Path });

    [Fact]
    public void Template_resolves_its_texture_only_while_the_other_bundle_is_loaded()
    {
        using var log = new LogCapture();
        using var host = Start();
        var cube = AssetBundle.LoadFromFile(_content.Bundle("cube.data"))!;
        var lonely = cube.LoadAsset<Template>("Assets/Res/AssetBundle/cube.prefab")!;
        // With the texture's bundle absent, the template still instantiates; the material just has
        // no texture and the log names the missing path.
        Assert.Null(lonely.Instantiate().GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.True(log.Has("Missing asset reference: Assets/Res/Texture/stone.png"));
        // A bundle that is still loaded cannot be loaded again, so it has to go before the second
        // half.
        cube.Unload(true);

        var stone = AssetBundle.LoadFromFile(_content.Bundle("texture/stone.data"))!;
        cube = AssetBundle.LoadFromFile(_content.Bundle("cube.data"))!;
        var template = cube.LoadAsset<Template>("cube")!; // by short name
        var tex = template.Instantiate().GetComponent<MeshRenderer>()!.Material.MainTexture;
        // The reference resolves to the very object the stone bundle hands out, not to a second
        // copy.
        Assert.Same(stone.LoadAsset<Texture2D>("stone"), tex);
        Assert.Same(template, cube.LoadAsset<Template>("Assets/Res/AssetBundle/cube.prefab"));
        Assert.Null(cube.LoadAsset<Texture2D>("cube"));   // wrong type
        Assert.Null(cube.LoadAsset<Template>("missing"));
    }

    [Fact]
    public void Unload_keeps_or_destroys_loaded_objects_and_frees_the_name()
    {
        using var host = Start();
        var b = AssetBundle.LoadFromFile(_content.Bundle("config/hello.data"))!;
        var text = b.LoadAsset<TextAsset>("hello")!;
        Assert.Equal("你好, content!\n", text.Text);
        Assert.Equal(256, b.LoadAsset<TextAsset>("blob")!.Bytes.Length);
        Assert.Null(AssetBundle.LoadFromFile(_content.Bundle("config/hello.data"))); // already loaded
        // Unload(false) gives up the bundle but leaves its loaded objects alive. The name is free
        // again, and the next load creates new objects, not the old ones.
        b.Unload(false);
        Assert.False(text.IsDestroyed);

        var again = AssetBundle.LoadFromFile(_content.Bundle("config/hello.data"))!;
        var t2 = again.LoadAsset<TextAsset>("hello")!;
        Assert.NotSame(text, t2);
        again.Unload(true);
        Assert.True(t2.IsDestroyed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Textures_load_as_sprites_audio_as_clips_and_the_manifest_lists_direct_dependencies()
    {
        using var host = Start();
        var stone = AssetBundle.LoadFromFile(_content.Bundle("texture/stone.data"))!;
        var sprite = stone.LoadAsset<Sprite>("stone")!;
        Assert.Equal(16, sprite.Rect.Width);
        var clip = AssetBundle.LoadFromFile(_content.Bundle("sound/beep.data"))!.LoadAsset<AudioClip>("beep")!;
        // 800 samples at 8000 Hz are a tenth of a second.
        Assert.Equal((AudioFormat.Wav, 1, 8000, 800), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        var manifest = AssetBundle.LoadFromFile(_content.Bundle("Android"))!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "diamond/b.data", "diamond/c.data" }, manifest.GetDirectDependencies("diamond/a.data"));
        // The full list has d, reached only through b or c, once and ahead of both, so loading in
        // list order brings in dependencies first.
        Assert.Equal(new[] { "diamond/d.data", "diamond/b.data", "diamond/c.data" }, manifest.GetAllDependencies("diamond/a.data"));
        Assert.Empty(manifest.GetDirectDependencies("nope.data"));
    }

    /// <summary>
    /// Each row holds a label that becomes the file name, a function that turns the good cube
    /// bundle into the bad bytes, and a piece of the expected error. A null result means that no
    /// file is written.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "missing", _ => null!, "Unable to open archive file" },
        { "truncated", b => b[..(b.Length - 5)], "truncated" },
        { "header only", b => b[..9], "truncated" },
        { "not an archive", _ => "hello world, not a bundle"u8.ToArray(), "not a bundle archive" },
        { "empty", _ => Array.Empty<byte>(), "not a bundle archive" },
        { "padded", b => b.Concat(new byte[3]).ToArray(), "trailing data" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_bundle_file_gives_null_with_an_error_and_other_bundles_still_load(string label, Func<byte[], byte[]> damage, string message)
    {
        // The damaged file goes into a folder of its own, so the shared content stays intact.
        using var dir = new TempDir();
        using var log = new LogCapture();
        using var host = Start();
        var path = Path.Combine(dir.Path, label + ".data");
        var bytes = damage(File.ReadAllBytes(_content.Bundle("cube.data")));
        if (bytes != null) File.WriteAllBytes(path, bytes);

        Assert.Null(AssetBundle.LoadFromFile(path));
        // The async path must end in the same way: the request completes, with a null bundle, and
        // does not hang.
        var req = AssetBundle.LoadFromFileAsync(path);
        Assert.True(HostWait.Until(host, () => req.IsDone));
        Assert.Null(req.assetBundle);
        Assert.Contains(log.Errors, e => e.Contains(message));
        // The good bundle still loads in the same host, so a failed load leaves nothing behind
        // that blocks it.
        Assert.NotNull(AssetBundle.LoadFromFile(_content.Bundle("cube.data")));
    }

    [Fact]
    public void Async_bundle_and_asset_loads_complete_on_the_main_thread_in_a_later_frame()
    {
        using var host = Start();
        var main = Environment.CurrentManagedThreadId;
        // -1 is no managed thread id, so the later comparison also fails if Completed never fires.
        int doneThread = -1;
        var req = AssetBundle.LoadFromFileAsync(_content.Bundle("texture/stone.data"));
        req.Completed += _ => doneThread = Environment.CurrentManagedThreadId;
        // Even a small file may not finish within the call, so callers have time to subscribe to
        // Completed.
        Assert.False(req.IsDone);
        Assert.True(HostWait.Until(host, () => req.IsDone));
        Assert.Equal(main, doneThread);

        var assetReq = req.assetBundle!.LoadAssetAsync<Texture2D>("stone");
        Assert.False(assetReq.IsDone);
        // The bundle is already open, so one step is enough for the asset.
        host.Step();
        Assert.True(assetReq.IsDone);
        Assert.Same(req.assetBundle.LoadAsset<Texture2D>("stone"), assetReq.asset);
    }

    [Fact]
    public void A_scene_bundle_makes_its_scene_loadable_by_name_until_unloaded()
    {
        using var host = Start();
        AssetBundle.LoadFromFile(_content.Bundle("scene/m1/town.data"));
        // Single also proves that no other bundle is loaded, so Ground's texture below does not
        // depend on the stone bundle.
        var b = AssetBundle.GetAllLoadedAssetBundles().Single();
        Assert.Equal(new[] { "Assets/Res/Scene/town.scene" }, b.GetAllScenePaths());
        var scene = host.App.Scenes.LoadScene("town");
        Assert.Equal(new[] { "Ground", "Sun", "Well" }, scene.RootNodes.Select(n => n.Name));
        Assert.NotNull(scene.RootNodes[0].GetComponent<MeshRenderer>()!.Material.MainTexture);
        // Even the unload that keeps objects takes the scene name away.
        b.Unload(false);
        Assert.False(host.App.Scenes.HasScene("town"));
    }
}
