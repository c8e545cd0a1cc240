/*
 * Times one engine step while a crowd of character controllers walks over a triangle mesh. Setup
 * places ground, obstacles and actors from a single seeded generator, then steps the host a few
 * times before any timing starts. The benchmark only steps that host, and the work comes from each
 * Walker's Update moving its controller. The world is not reset between invocations, so walkers
 * carry on from where the previous frame left them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Physics;

/// <summary>
/// One headless frame with 1 000 walking character controllers on a 100 000-triangle terrain
/// among 300 box obstacles; each walker moves like a joystick-driven actor (a step plus a
/// constant push down) and turns now and then.
/// </summary>
[MemoryDiagnoser]
public class ControllerFrameBench
{
    private HeadlessHost _host;

    [Params(1000)]
    public int Controllers;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-controllers") });
        var ground = new Node("Ground") { Layer = Layers.Walk };
        ground.AddComponent<MeshCollider>().Mesh = BenchGround.Build(224, 448);
        // The fixed seed repeats the same layout every run. Obstacles draw first, so changing
        // their number also moves every actor.
        var rng = new Random(5);
        float R(float s) => (float)(rng.NextDouble() * 2 - 1) * s;
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(R(180), 0, R(180));
            var box = new Node("Obstacle" + i) { Position = p + new Vector3(0, BenchGround.Height(p.X, p.Z), 0), Rotation = MathUtil.FromEuler(0, R(180), 0) };
            // X and Z sizes fall between 1 and 3, since R(1) lies in [-1, 1).
            box.AddComponent<BoxCollider>().Size = new Vector3(1 + R(1) + 1, 3, 1 + R(1) + 1);
        }
        for (int i = 0; i < Controllers; i++)
        {
            var p = new Vector3(R(150), 0, R(150));
            var actor = new Node("Actor" + i) { Position = p + new Vector3(0, BenchGround.Height(p.X, p.Z) + 0.5f, 0), Layer = Layers.Actor };
            var cc = actor.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            cc.Radius = 0.3f;
            actor.AddComponent<Walker>().Heading = R(180);
        }
        _host.Steps(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "headless frame, 1 000 walking controllers")]
    public void Frame() => _host.Step();

    private sealed class Walker : Component
    {
        public float Heading;
        private CharacterController _cc;
        private int _frames;

        protected override void Start() => _cc = GetComponent<CharacterController>();

        protected override void Update()
        {
            // Turn every two seconds, and back towards the middle near the rim.
            if (++_frames % 120 == 0) Heading += 137.5f;
            var p = Node.Position;
            // The argument order matches the step below, where sine drives X and cosine drives Z.
            // At (195, 0, 0) the heading becomes -90 degrees and the step points along -X.
            if (MathF.Abs(p.X) > 190 || MathF.Abs(p.Z) > 190) Heading = MathF.Atan2(-p.X, -p.Z) * MathUtil.Rad2Deg;
            float a = Heading * MathUtil.Deg2Rad;
            var step = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (4f * Time.DeltaTime);
            // The push down is one unit per call, not scaled by the frame time as the horizontal
            // step is.
            _cc.Move(new Vector3(step.X, -1, step.Z));
        }
    }
}
