/*
 * Times casts against a single mesh collider, and the rebuild of its hierarchy. Setup prepares
 * both ray arrays from a fixed seed and casts once, so Pick and Probe start with the hierarchy in
 * place. Those two walk their whole array per invocation, while Rebuild marks the mesh changed and
 * casts a single ray.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Physics;

/// <summary>
/// Ray casts against one mesh collider of about 100 000 triangles: pointer picks (slanted rays from
/// above, as from a camera) and ground probes (straight down). A warm cast must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    private const int Rays = 1024;
    private HeadlessHost _host;
    private Mesh _mesh;
    private Ray[] _picks, _probes;
    /// <summary>
    /// Running total shared by Pick and Probe and not reset between invocations. Returning it keeps
    /// the cast results in use; its value is no measurement.
    /// </summary>
    private int _hits;

    // 224² quads = 100 352 triangles.
    [Params(224)]
    public int Cells;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-raycast") });
        _mesh = BenchGround.Build(Cells, 448);
        var node = new Node("Ground") { Layer = Layers.Walk };
        node.AddComponent<MeshCollider>().Mesh = _mesh;
        var rng = new Random(11);
        float R(float s) => (float)(rng.NextDouble() * 2 - 1) * s;
        _picks = new Ray[Rays];
        _probes = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var eye = new Vector3(R(150), 20, R(150));
            // Before normalizing, Z lies in [-0.2, 1.8) and Y is -1, so the rays lean mostly
            // towards +Z.
            _picks[i] = new Ray(eye, Vector3.Normalize(new Vector3(R(1), -1, R(1) + 0.8f)));
            _probes[i] = new Ray(new Vector3(R(200), 101, R(200)), -Vector3.UnitY);
        }
        Engine.Physics.Raycast(_picks[0], out _); // builds the hierarchy
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// OperationsPerInvoke must equal the loop length, or the time per ray comes out wrong.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rays, Description = "Raycast pointer pick, per ray")]
    public int Pick()
    {
        // The mask selects the layer that Setup gives the ground node; change both together.
        for (int i = 0; i < Rays; i++)
            if (Engine.Physics.Raycast(_picks[i], out _, 2147483648f, 1 << Layers.Walk)) _hits++;
        return _hits;
    }

    [Benchmark(OperationsPerInvoke = Rays, Description = "Raycast ground probe, per ray")]
    public int Probe()
    {
        for (int i = 0; i < Rays; i++)
            if (Engine.Physics.Raycast(_probes[i], out _)) _hits++;
        return _hits;
    }

    [Benchmark(Description = "hierarchy rebuild after a mesh edit (100k triangles)")]
    public bool Rebuild()
    {
        _mesh.MarkChanged();
        // The cast triggers the rebuild, so the measured time includes one ray as well.
        return Engine.Physics.Raycast(_probes[0], out _);
    }
}
