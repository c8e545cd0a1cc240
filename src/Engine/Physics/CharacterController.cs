using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along walls, walks up slopes no
/// steeper than <see cref="SlopeLimit"/>, climbs steps up to <see cref="StepOffset"/> high and
/// reports what it touched. It collides with every other enabled collider except those on its own
/// node and below it; controllers pass through one another (crowds of actors walking to server
/// positions would otherwise jam). Rays hit it like a capsule collider. The capsule follows the
/// node's position and scale (radius by the larger of x and z, height by y) but never tilts.
/// </summary>
public sealed class CharacterController : Collider
{
    private enum Phase { Up, Side, Down }

    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f, _slopeLimit = 45f, _stepOffset = 0.3f, _skinWidth = 0.08f;
    private float _cosSlope = MathF.Cos(45f * MathUtil.Deg2Rad);
    private Vector3 _p0, _p1;
    private float _worldRadius;

    // State of the move in progress.
    private CollisionFlags _flags;
    private bool _reportAbove;
    private float _r, _half, _stepTop;

    public Vector3 Center
    {
        get => _center;
        set { CheckFinite(value, nameof(Center)); _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { CheckNonNegative(value, nameof(Radius)); _radius = value; ShapeChanged(); }
    }

    /// <summary>Total height, caps included.</summary>
    public float Height
    {
        get => _height;
        set { CheckNonNegative(value, nameof(Height)); _height = value; ShapeChanged(); }
    }

    /// <summary>Steepest walkable ground in degrees (0-90); steeper surfaces act as walls.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            CheckNonNegative(value, nameof(SlopeLimit));
            _slopeLimit = MathF.Min(value, 90f);
            _cosSlope = MathF.Cos(_slopeLimit * MathUtil.Deg2Rad);
        }
    }

    /// <summary>Highest step climbed while moving sideways, in world units.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set { CheckNonNegative(value, nameof(StepOffset)); _stepOffset = value; }
    }

    /// <summary>Surfaces this close to the capsule (world units) count as touching, which keeps the ground contact steady.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set { CheckNonNegative(value, nameof(SkinWidth)); _skinWidth = value; }
    }

    /// <summary>Whether the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Normal of the walkable ground touched by the last move (up when none).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>The collider of that ground, or null.</summary>
    public Collider? GroundCollider { get; private set; }

    /// <summary>The last move's displacement divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), colliding on the way: the vertical part
    /// moves the capsule up or down, the horizontal part slides it along what it meets. Moving
    /// sideways lifts it by <see cref="StepOffset"/> first and sets it down afterwards, so lower
    /// steps are climbed; a move that goes down lands on the first walkable ground. A disabled
    /// controller, or one on an inactive node, does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (World == null)
        {
            Log.Warning($"CharacterController on '{Name}': Move called while disabled or inactive; nothing moves.");
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Warning($"CharacterController on '{Name}': Move ignores a non-finite motion {motion}.");
            return CollisionFlags.None;
        }
        World.Sync();
        ComputeCapsule(out var c, out _r, out _half);
        var start = c;
        float skin = _skinWidth;
        _stepTop = start.Y - _half - _r + _stepOffset;

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float vertical = motion.Y;
        bool sideways = horizontal.LengthSquared() > 0;
        float step = sideways && vertical <= 0 ? _stepOffset : 0;

        // One gather for the whole move: everything the capsule could touch on its way.
        var reach = new Vector3(_r + skin, _half + _r + skin, _r + skin);
        var lo = Vector3.Min(start, start + motion) - reach - new Vector3(0, step, 0);
        var hi = Vector3.Max(start, start + motion) + reach + new Vector3(0, step, 0);
        GatherContacts(lo, hi);

        _flags = CollisionFlags.None;
        GroundCollider = null;
        GroundNormal = Vector3.UnitY;

        float up = step + MathF.Max(vertical, 0);
        float raised = 0;
        if (up > 0)
        {
            // Only a real upward move reports a ceiling; the step lift is a probe.
            _reportAbove = vertical > 0;
            float y0 = c.Y;
            var kept = _flags;
            Sweep(ref c, new Vector3(0, up, 0), Phase.Up);
            _flags = kept | (_flags & (_reportAbove ? CollisionFlags.Above : CollisionFlags.None));
            raised = MathF.Min(step, MathF.Max(0, c.Y - y0));
            GroundCollider = null;
            GroundNormal = Vector3.UnitY;
        }
        if (sideways) Sweep(ref c, horizontal, Phase.Side);
        float down = raised + MathF.Max(-vertical, 0);
        if (down > 0) Sweep(ref c, new Vector3(0, -down, 0), Phase.Down);
        else Resolve(ref c, c, Phase.Down);

        var moved = c - start;
        if (moved != Vector3.Zero) Node.Position += moved;
        Contacts.Clear();

        CollisionFlags = _flags;
        IsGrounded = (_flags & CollisionFlags.Below) != 0;
        float dt = Node.App.Clock.DeltaTime;
        Velocity = dt > 0 ? moved / dt : Vector3.Zero;
        return _flags;
    }

    private ContactSet Contacts => World!.Contacts;

    private void GatherContacts(Vector3 lo, Vector3 hi)
    {
        var set = Contacts;
        set.Clear();
        var v = new Gatherer { Min = lo, Max = hi, Set = set, Self = Node };
        World!.Statics.Query(lo, hi, ref v);
    }

    private struct Gatherer : ITreeBoxVisitor
    {
        public Vector3 Min, Max;
        public ContactSet Set;
        public Node Self;

        public void Visit(Collider c)
        {
            for (var n = c.Node; n != null; n = n.Parent)
                if (n == Self) return; // the actor's own body parts move with it
            if (Geometry.Overlaps(c.AabbMin, c.AabbMax, Min, Max)) c.Gather(Min, Max, Set);
        }
    }

    private void Sweep(ref Vector3 c, Vector3 delta, Phase phase)
    {
        float len = delta.Length();
        // Steps of at most half the radius cannot carry the capsule's core through a surface.
        int steps = (int)MathF.Ceiling(len / MathF.Max(_r * 0.5f, 0.01f));
        steps = Math.Clamp(steps, 1, 512);
        var stepVec = delta / steps;
        for (int i = 0; i < steps; i++)
        {
            var prev = c;
            c += stepVec;
            if (Resolve(ref c, prev, phase) && phase == Phase.Down) break;
        }
    }

    private enum Kind { Ground, Ceiling, Side }

    private struct Touch
    {
        public float Distance;
        public Vector3 Normal, Surface, Point;
        public Collider Owner;
    }

    // Pushes the capsule out of what it overlaps, deepest contact first (so that the face it sank
    // into wins over the edges of neighbouring triangles): walkable ground pushes straight up (no
    // sliding down slopes), walls and steep slopes sideways only (no climbing them), ceilings along
    // their normal. Contacts within the skin that need no push still count for the flags.
    // Returns whether ground pushed the capsule up (it landed).
    private bool Resolve(ref Vector3 c, Vector3 prev, Phase phase)
    {
        bool landed = false;
        float reach = _r + _skinWidth;
        var up = new Vector3(0, _half, 0);
        var set = Contacts;
        var tris = CollectionsMarshal.AsSpan(set.Triangles);
        for (int pass = 0; pass < 8; pass++)
        {
            var p0 = c - up; var p1 = c + up;
            var bmin = p0 - new Vector3(reach); var bmax = p1 + new Vector3(reach);
            var deepest = default(Touch);
            float deepestDepth = 1e-5f;
            bool penetrating = false;
            var touched = CollisionFlags.None;
            var ground = default(Touch);
            Touch h;
            foreach (var col in set.Convex)
            {
                if (!Geometry.Overlaps(col.AabbMin, col.AabbMax, bmin, bmax)) continue;
                h.Distance = col.SegmentDistance(p0, p1, prev, out h.Normal, out h.Surface, out h.Point);
                h.Owner = col;
                Consider(in h);
            }
            for (int i = 0; i < tris.Length; i++)
            {
                ref readonly var t = ref tris[i];
                if (!Geometry.Overlaps(t.Min, t.Max, bmin, bmax)) continue;
                h.Distance = Geometry.SegmentTriangle(p0, p1, t.A, t.B, t.C, prev, out h.Normal, out h.Surface, out h.Point);
                h.Owner = t.Owner;
                Consider(in h);
            }
            if (!penetrating)
            {
                _flags |= touched;
                if (ground.Owner != null) { GroundNormal = ground.Normal; GroundCollider = ground.Owner; }
                break;
            }
            var kind = Classify(in deepest, phase);
            Push(ref c, in deepest, kind, deepestDepth);
            Flag(in deepest, kind);
            if (kind == Kind.Ground) landed = true;

            void Consider(in Touch t)
            {
                if (t.Distance >= reach) return;
                float depth = _r - t.Distance;
                if (depth > deepestDepth) { deepestDepth = depth; deepest = t; penetrating = true; }
                var k = Classify(in t, phase);
                touched |= k switch { Kind.Ground => CollisionFlags.Below, Kind.Ceiling => CollisionFlags.Above, _ => CollisionFlags.Sides };
                if (k == Kind.Ground && (ground.Owner == null || t.Distance < ground.Distance)) ground = t;
            }
        }
        return landed;
    }

    private Kind Classify(in Touch t, Phase phase)
    {
        if (t.Normal.Y >= _cosSlope && t.Normal.Y > 1e-3f) return Kind.Ground;
        // The rim of a step: its top is walkable and low enough to step onto.
        if (phase != Phase.Up && t.Surface != t.Normal && t.Surface.Y >= _cosSlope && t.Point.Y <= _stepTop) return Kind.Ground;
        if (t.Normal.Y < -_cosSlope && phase != Phase.Side) return Kind.Ceiling;
        return Kind.Side;
    }

    private void Flag(in Touch t, Kind kind)
    {
        switch (kind)
        {
            case Kind.Ground:
                _flags |= CollisionFlags.Below;
                GroundNormal = t.Normal;
                GroundCollider = t.Owner;
                break;
            case Kind.Ceiling: _flags |= CollisionFlags.Above; break;
            default: _flags |= CollisionFlags.Sides; break;
        }
    }

    private void Push(ref Vector3 c, in Touch t, Kind kind, float depth)
    {
        var n = t.Normal;
        if (kind == Kind.Ground)
        {
            if (t.Surface == n) { c.Y += depth / n.Y; return; }
            // Resting on an edge: lift until the edge is one radius from the core, exactly.
            var s = t.Point + n * t.Distance;
            float dx = s.X - t.Point.X, dz = s.Z - t.Point.Z;
            float dh2 = dx * dx + dz * dz;
            if (dh2 < _r * _r) c.Y += MathF.Max(0, t.Point.Y + MathF.Sqrt(_r * _r - dh2) - s.Y);
            return;
        }
        if (kind == Kind.Ceiling) { c += n * depth; return; }
        var flat = new Vector3(n.X, 0, n.Z);
        float k = flat.Length();
        if (k < 1e-4f) { c += n * depth; return; } // a ceiling met while walking
        c += flat / k * (depth / MathF.Max(k, 0.2f));
    }

    private void ComputeCapsule(out Vector3 center, out float radius, out float half)
    {
        var s = Node.LossyScale;
        center = Node.TransformPoint(_center);
        radius = _radius * MaxAbs(s.X, s.Z);
        half = MathF.Max(0, _height * MathF.Abs(s.Y) * 0.5f - radius);
    }

    internal override void RefreshShape()
    {
        ComputeCapsule(out var c, out _worldRadius, out float half);
        _p0 = c - new Vector3(0, half, 0);
        _p1 = c + new Vector3(0, half, 0);
        var r = new Vector3(_worldRadius);
        AabbMin = _p0 - r;
        AabbMax = _p1 + r;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Geometry.RayCapsule(origin, dir, _p0, _p1, _worldRadius, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(origin + dir * t, n, t, this, -1);
        return true;
    }
}
