using System.Numerics;
using Engine;

namespace Logic;

/// <summary>
/// A burst of glowing motes flying out from a point and fading, the cinematic's cast effect:
/// small spheres on game time (so a slowed game slows it too), gone after <see cref="Life"/> seconds.
/// </summary>
public sealed class CinemaBurst : Component
{
    public const float Life = 1.4f;
    private const int Count = 28;

    private readonly List<(Node Mote, Vector3 Velocity, MeshRenderer Renderer)> motes = new();
    private float age;

    /// <summary>Starts a burst at <paramref name="at"/>'s world position.</summary>
    public static CinemaBurst Play(Node at, Color color)
    {
        var node = new Node("CinemaBurst") { Position = at.Position };
        var burst = node.AddComponent<CinemaBurst>();
        // A fixed seed: the same cinematic looks the same every time.
        var random = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 1.6f - 0.4f, random.NextSingle() * 2 - 1) + new Vector3(0, 0.1f, 0));
            var mote = new Node("Mote") { LocalScale = new Vector3(0.12f + random.NextSingle() * 0.1f) };
            mote.SetParent(node, false);
            var r = mote.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Sphere;
            r.Material = Material.FromColor(color, "Sprites/Default");
            burst.motes.Add((mote, dir * (2.2f + random.NextSingle() * 1.8f), r));
        }
        return burst;
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        age += dt;
        float t = Math.Clamp(age / Life, 0, 1);
        foreach (var (mote, velocity, r) in motes)
        {
            // Slowing as they spread, and sinking a little at the end.
            mote.LocalPosition += (velocity * (1 - t) + new Vector3(0, -0.6f * t, 0)) * dt;
            var c = r.Material.Color;
            r.Material.Color = c.WithAlpha(1 - t * t);
        }
        if (age >= Life) Node.Destroy(Node);
    }
}
