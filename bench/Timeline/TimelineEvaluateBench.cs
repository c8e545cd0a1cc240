using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Timeline;
using Framework;

namespace Bench.Timeline;

/// <summary>
/// One frame of the sample intro timeline (ten tracks: camera and hero tweens, activation, fader,
/// two text switchers, light, time dilation, events) driven on its own, looping; a warm frame
/// must allocate nothing. The empty timeline is the cost of a director with nothing to play.
/// </summary>
[MemoryDiagnoser]
public class TimelineEvaluateBench
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bench-timeline-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private AssetBundle _bundle = null!;
    private PlayableDirector _intro = null!, _empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        var streaming = Path.Combine(_root, "streaming");
        Content.ContentBuilder.BuildSamples(streaming);
        _host = HeadlessHost.Start(new HostOptions { StreamingFolder = streaming, PersistentFolder = Path.Combine(_root, "p") });
        _bundle = AssetBundle.LoadFromFile(Path.Combine(streaming, "Android", "scene", "cinema", "intro.data"))!;
        _host.App.Scenes.LoadScene("intro", LoadSceneMode.Additive);
        _host.Step();
        _intro = Prepare(_host.App.FindComponents<PlayableDirector>().First(d => d.Node.Name == "IntroTimeline"));
        _empty = new Node("Empty").AddComponent<PlayableDirector>();
        _empty.Asset = TimelineAsset.FromJson("""{ "duration": 14 }""");
        Prepare(_empty);
        // Once round the intro, so every clip has played and every mixer has its rest values.
        for (int i = 0; i < 900; i++) _intro.Advance(1 / 60.0);
    }

    private static PlayableDirector Prepare(PlayableDirector d)
    {
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.WrapMode = DirectorWrapMode.Loop;
        d.Play();
        return d;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EventMgr.ins.RemoveListenerAll();
        _host.Dispose();
        _bundle.Unload(true);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "empty timeline, one frame")]
    public void Empty() => _empty.Advance(1 / 60.0);

    [Benchmark(Description = "intro timeline, one frame")]
    public void Intro() => _intro.Advance(1 / 60.0);
}
