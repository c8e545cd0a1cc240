#nullable enable
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Content;
using Engine;
using Framework;

namespace Bench.Actors;

/// <summary>
/// One headless frame of a crowd: 1 000 sample actors (body, face, hair, weapon, wing and
/// talisman from the built sample bundles, each with a shadow and a following ring effect)
/// walking from target to target on flat ground, seen by one or two cameras. Measures the
/// whole frame: actor ticks, animators, particles, character controllers and the render step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ActorFrameBench
{
    private HeadlessHost? _host;
    private readonly List<ActorBase> _actors = new();
    private Random _random = new(7);

    [Params(1000)]
    public int Actors;

    [Params(1, 2)]
    public int Cameras;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "bench-actors-" + Environment.ProcessId);
        ContentBuilder.BuildSamples(dir);
        _host = HeadlessHost.Start(new HostOptions { StreamingFolder = dir, PersistentFolder = Path.Combine(dir, "persist") });
        var ground = new Node("Ground") { Layer = Layers.Walk, LocalScale = new Vector3(20, 1, 20) };
        ground.AddComponent<MeshCollider>().Mesh = Primitives.Plane;
        for (int c = 0; c < Cameras; c++)
        {
            var cam = new Node("Camera" + c) { Position = new Vector3(c * 20, 60, -80) };
            cam.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>().Depth = c;
        }
        new Node("Sun").AddComponent<Light>();
        for (int i = 0; i < Actors; i++)
        {
            var a = ActorTool.CreateActor(i + 1, ActorBase.TYPE.MONSTER, 1, true);
            a.SetMoveSpeed(3000);
            a.LoadAssets("Actor/Body_Hero", "Actor/Face_Hero", "Actor/Hair_Hero", i % 2 == 0 ? "Actor/Weapon_Sword" : "Actor/Weapon_Staff",
                "Actor/Wing_Angel", "", "Actor/Talis_Gem", 100, 100, 100, 100, 100);
            a.LoadShadow(null);
            a.SetPos(_random.Next(-90000, 90000), _random.Next(-90000, 90000), 0);
            _actors.Add(a);
        }
        if (!_host.StepUntil(() => _actors.TrueForAll(a => a.IsLoaded() && a.actorShadow != null), 5000))
            throw new InvalidOperationException("The sample actors did not load.");
        foreach (var a in _actors) a.ShowEffect(1, false, true, "Effect/BuffRing", int.MaxValue / 2, 0, true, "", 0, 0, 0, 0, 100);
        _host.StepUntil(() => _actors.TrueForAll(a => a.effect.items.Count == 1 && a.effect.items[0].go != null), 2000);
        // Warm: every actor has walked, stopped and turned at least once.
        for (int i = 0; i < 240; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        var r = _random;
        for (int i = 0; i < _actors.Count; i++)
        {
            var a = _actors[i];
            if (!a.IsMove()) a.SetTarget(r.Next(-90000, 90000), r.Next(-90000, 90000), -1, true);
        }
        _host!.Step();
    }
}
