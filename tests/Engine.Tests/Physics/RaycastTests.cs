/*
 * Tests ray queries against box, sphere, capsule and mesh colliders, from a single hit to the
 * sorted list of RaycastAll. Most tests place colliders with the PhysicsFixtures helpers, cast
 * rays along the axes and compare hits with values worked out by hand. Queries run right after a
 * change, without a host step, because moves, resizes and mesh edits must be visible at once;
 * destroying a node is the case that gets a step first. The last two tests compare the search
 * structures with a plain loop over everything.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    // A parent at (10, 0, 0), turned 90° about y and scaled 2, holds the collider on a child at
    // local (0, 0, 1): the child lands at world (12, 0, 0) and every shape doubles in size.
    private static Collider NestedCollider(string kind, int layer = 0)
    {
        var parent = new Node("Parent") { Position = new Vector3(10, 0, 0), Rotation = MathUtil.FromEuler(0, 90, 0), LocalScale = new Vector3(2) };
        var child = new Node("Child") { Layer = layer };
        // The local values must be kept: with the world placement kept instead, the child would
        // cancel the parent's turn and scale, and nothing nested would be tested.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        return AddCollider(child, kind);
    }

    [Theory]
    [InlineData("box", 1f)]
    [InlineData("sphere", 1f)]
    [InlineData("capsule", 2f)]
    [InlineData("mesh", 1f)]
    public void Every_collider_kind_is_hit_at_its_nested_world_placement(string kind, float top)
    {
        using var t = new TestHost();
        var c = NestedCollider(kind);

        Assert.True(Engine.Physics.Raycast(new Vector3(12, 10, 0), -Vector3.UnitY, out var down));
        Assert.Same(c, down.Collider);
        Assert.Same(c.Node, down.Node);
        // A capsule is 2 high, so doubled it reaches 2 above its centre; the other shapes have a
        // half-size of 0.5 and reach 1.
        Near(new Vector3(12, top, 0), down.Point);
        Near(10 - top, down.Distance);
        Near(Vector3.UnitY, down.Normal);

        // From the side: the shapes are 1 unit in radius / half-size after the parent's scale.
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var side));
        Near(new Vector3(11, 0, 0), side.Point);
        Near(-Vector3.UnitX, side.Normal);
        if (c is MeshCollider { Mesh: { } mesh })
        {
            // The index names the triangle that was hit: one of the two on the cube's face towards the ray.
            Assert.InRange(side.TriangleIndex, 0, mesh.Indices.Length / 3 - 1);
            // Each triangle owns three entries in the index list, starting at its number times 3.
            // Stored normals are local, so they are turned into world space first; the even scale
            // does not change their direction.
            for (var k = 0; k < 3; k++)
                Near(-Vector3.UnitX, Vector3.Transform(mesh.Normals[mesh.Indices[side.TriangleIndex * 3 + k]], c.Node.Rotation));
        }
        else Assert.Equal(-1, side.TriangleIndex);

        // The shapes end at x = 13, so a ray at 14 passes beside them.
        Assert.False(Engine.Physics.Raycast(new Vector3(14, 10, 0), -Vector3.UnitY, out _));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void Masks_and_lengths_limit_what_is_hit(string kind)
    {
        using var t = new TestHost();
        var walk = NestedCollider(kind, Layers.Walk);
        var origin = new Vector3(0, 0, 0);
        // Surface at x = 11: eleven units away.
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitX, out _, 11.01f, 1 << Layers.Walk));
        // Together with the 11.01 above this brackets the surface: the length limit applies to the
        // hit point, not to the collider's centre or bounds.
        Assert.False(Engine.Physics.Raycast(origin, Vector3.UnitX, out _, 10.99f, 1 << Layers.Walk));
        Assert.False(Engine.Physics.Raycast(origin, Vector3.UnitX, out _, 100, ~(1 << Layers.Walk)));
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitX, 100, Layers.GetMask("Walk")));

        // A nearer collider on another layer hides it only when its layer is on the mask.
        var roof = Block("Roof", new Vector3(5, -1, -1), new Vector3(6, 1, 1), Layers.Roof);
        // The roof starts at x = 5, in front of the surface at 11, so it wins as long as its layer
        // is included.
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitX, out var h1));
        Assert.Same(roof, h1.Collider);
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitX, out var h2, float.PositiveInfinity, 1 << Layers.Walk));
        Assert.Same(walk, h2.Collider);
        // The default mask skips "Ignore Raycast"; the full mask does not.
        roof.Node.Layer = 2;
        // A miss yields a default hit, whose collider cannot match, so the assertion fails in that
        // case too.
        Assert.Same(walk, (Engine.Physics.Raycast(origin, Vector3.UnitX, out var h3) ? h3 : default).Collider);
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitX, out var h4, 100, Engine.Physics.AllLayers));
        Assert.Same(roof, h4.Collider);
    }

    [Fact]
    public void Bad_rays_hit_nothing()
    {
        using var t = new TestHost();
        Block("B", new Vector3(-1), new Vector3(1));
        var o = new Vector3(0, 5, 0);
        // Unusable input counts as a miss and does not throw: a zero or NaN direction, and a
        // negative or NaN length.
        Assert.False(Engine.Physics.Raycast(o, Vector3.Zero, out _));
        Assert.False(Engine.Physics.Raycast(o, new Vector3(float.NaN, -1, 0), out _));
        Assert.False(Engine.Physics.Raycast(o, -Vector3.UnitY, out _, -1));
        Assert.False(Engine.Physics.Raycast(o, -Vector3.UnitY, out _, float.NaN));
        Assert.Empty(Engine.Physics.RaycastAll(o, Vector3.Zero));
        // An unnormalised direction still measures in world units.
        Assert.True(Engine.Physics.Raycast(o, new Vector3(0, -7, 0), out var h, 4.5f));
        // From y = 5 to the top at y = 1 is 4. If the direction were used at its own length of 7,
        // the result would be 4/7.
        Near(4, h.Distance);
        // 2^31 as a length, as the pointer pick uses.
        Assert.True(Engine.Physics.Raycast(o, -Vector3.UnitY, out _, 2147483648f));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_ignored()
    {
        using var t = new TestHost();
        var box = Block("B", new Vector3(-1), new Vector3(1));
        var probe = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(Engine.Physics.Raycast(probe, out _));
        box.Enabled = false;
        Assert.False(Engine.Physics.Raycast(probe, out _));
        // Asking the collider directly must give the same answer as the global query.
        Assert.False(box.Raycast(probe, out _));
        box.Enabled = true;
        Assert.True(box.Raycast(probe, out _));
        var parent = new Node("P");
        box.Node.SetParent(parent);
        // The box itself stays enabled; an inactive ancestor is enough to take it out of the
        // queries.
        parent.SetActive(false);
        Assert.False(Engine.Physics.Raycast(probe, out _));
        parent.SetActive(true);
        Assert.True(Engine.Physics.Raycast(probe, out _));
        // Destroying the parent takes the box with it. A frame is run before the check.
        Node.Destroy(parent);
        t.Host.Step();
        Assert.False(Engine.Physics.Raycast(probe, out _));
    }

    [Fact]
    public void Moves_of_the_node_or_its_parents_are_seen_at_once()
    {
        using var t = new TestHost();
        var parent = new Node("P");
        var box = Block("B", new Vector3(-0.5f), new Vector3(0.5f));
        box.Node.SetParent(parent);
        var others = Enumerable.Range(0, 20).Select(i => new Node("n" + i)).ToList();

        // Only the parent moves, yet the collider's world placement has to follow, with no host
        // step in between.
        parent.Position = new Vector3(0, 0, 5);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, out var h));
        Near(new Vector3(0, 0.5f, 5), h.Point);

        // Many unrelated changes in between, then the parent turns and scales.
        foreach (var n in others) n.Position += Vector3.One;
        parent.LocalScale = new Vector3(1, 4, 1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, out h));
        // The half height of 0.5 is stretched by 4, which puts the top at y = 2.
        Near(new Vector3(0, 2, 5), h.Point);
        Near(new Vector3(0, 0, 5), box.Bounds.Center);
        Near(new Vector3(1, 4, 1), box.Bounds.Size);

        box.Size = new Vector3(1, 2, 1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, out h));
        // Size 2 times scale 4 is 8 high, so the top is at 4, still below the ray's start at 5.
        Near(new Vector3(0, 4, 5), h.Point);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_starting_inside_a_convex_collider_passes_out_of_it(string kind)
    {
        using var t = new TestHost();
        // The collider surrounds the origin, where the ray starts, so its surface is crossed only
        // from the inside and the wall behind must be the first hit.
        var inner = AddCollider(new Node("Inner"), kind);
        var wall = Block("Wall", new Vector3(3, -1, -1), new Vector3(4, 1, 1));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Same(wall, h.Collider);
        Assert.False(inner.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
        Assert.Equal(new[] { wall }, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX).Select(x => x.Collider));
    }

    [Fact]
    public void Raycast_all_returns_one_hit_per_collider_nearest_first()
    {
        using var t = new TestHost();
        // Listed out of order on purpose; one on a masked-out layer, one beyond the length.
        var c = Block("C", new Vector3(-1, -1, 8), new Vector3(1, 1, 9), Layers.Walk);
        var a = Block("A", new Vector3(-1, -1, 2), new Vector3(1, 1, 3), Layers.Walk);
        Block("Roof", new Vector3(-1, -1, 4), new Vector3(1, 1, 5), Layers.Roof);
        // A unit cube centred at z = 6, so its near face is at 5.5, between A at 2 and C at 8.
        var b = AddMesh(new Node("B") { Position = new Vector3(0, 0, 6), Layer = Layers.Walk }, Primitives.Cube);
        Block("Far", new Vector3(-1, -1, 30), new Vector3(1, 1, 31), Layers.Walk);

        var hits = Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 20, ~(1 << Layers.Roof));
        Assert.Equal(new Collider[] { a, b, c }, hits.Select(h => h.Collider));
        Assert.Equal(new[] { 2f, 5.5f, 8f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        // With all layers included the roof joins A, B and C. Far stays out because it starts at
        // 30, beyond the length of 20.
        Assert.Equal(4, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20, Engine.Physics.AllLayers).Length);
        Assert.Empty(Engine.Physics.RaycastAll(Vector3.Zero, -Vector3.UnitZ));
    }

    [Fact]
    public void Mesh_colliders_follow_scale_faces_and_mesh_edits()
    {
        using var t = new TestHost();
        // A 10×10 plane stretched to 30×20, tilted 30° about x, lifted to y = 2.
        var node = new Node("Tilted") { Position = new Vector3(0, 2, 0), Rotation = MathUtil.FromEuler(30, 0, 0), LocalScale = new Vector3(3, 1, 2) };
        // The renderer gets its mesh first, so that the collider added next can take it over
        // without being told.
        node.AddComponent<MeshRenderer>().Mesh = Primitives.Plane;
        var mc = node.AddComponent<MeshCollider>();
        Assert.Same(Primitives.Plane, mc.Mesh);

        Assert.True(Engine.Physics.Raycast(new Vector3(14, 10, 0), -Vector3.UnitY, out var h));
        // The tilt is about the x axis, so the line z = 0 stays at height 2 all along x.
        Near(new Vector3(14, 2, 0), h.Point);
        var expectedNormal = Vector3.Transform(Vector3.UnitY, node.Rotation);
        Near(expectedNormal, h.Normal);
        Assert.False(Engine.Physics.Raycast(new Vector3(16, 10, 0), -Vector3.UnitY, out _)); // beyond x = 15

        // From below: the back face is hit only when asked for, with the normal towards the ray.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, -10, 0), Vector3.UnitY, out _));
        // This switch is static and outlives the test, hence the reset in the finally block even
        // when an assertion fails.
        Engine.Physics.QueriesHitBackfaces = true;
        try
        {
            Assert.True(Engine.Physics.Raycast(new Vector3(0, -10, 0), Vector3.UnitY, out h));
            Near(-expectedNormal, h.Normal);
        }
        finally { Engine.Physics.QueriesHitBackfaces = false; }

        // Two colliders on one mesh share its hierarchy; an edit of the mesh rebuilds it.
        var mesh = new Mesh("Quad", Primitives.Plane.Vertices.ToArray(), Primitives.Plane.Normals, Primitives.Plane.Uvs, Primitives.Plane.Indices);
        var m1 = AddMesh(new Node("M1") { Position = new Vector3(100, 0, 0) }, mesh);
        var m2 = AddMesh(new Node("M2") { Position = new Vector3(200, 0, 0) }, mesh);
        Assert.Same(m1.Hierarchy, m2.Hierarchy);
        var raised = mesh.Vertices.Select(v => v + new Vector3(0, 3, 0)).ToArray();
        mesh.SetData(raised, mesh.Normals, mesh.Uvs, mesh.Indices);
        // Neither collider is told about the edit. The ray checks the second one, and the bounds
        // further down check the first.
        Assert.True(Engine.Physics.Raycast(new Vector3(200, 10, 0), -Vector3.UnitY, out h));
        Near(3, h.Point.Y);
        // The rebuild must happen once for the mesh, not once per collider, or the two would stop
        // sharing.
        Assert.Same(m1.Hierarchy, m2.Hierarchy);
        Near(3, m1.Bounds.Center.Y);
    }

    [Fact]
    public void A_mesh_with_a_bad_index_is_refused_with_its_name()
    {
        using var t = new TestHost();
        var mesh = new Mesh("Broken", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new Vector3[3], new Vector2[3], new[] { 0, 1, 7 });
        var mc = new Node("N").AddComponent<MeshCollider>();
        // Three vertices allow indices 0 to 2, so the 7 is out of range. The error comes when the
        // mesh is assigned, not at a later ray.
        var e = Assert.Throws<ArgumentException>(() => mc.Mesh = mesh);
        Assert.Contains("Broken", e.Message);
    }

    [Fact]
    public void Added_colliders_fit_the_mesh_their_node_draws()
    {
        using var t = new TestHost();
        var v = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 1, 2), new Vector3(0, 1, 2) };
        var mesh = new Mesh("Slab", v, new Vector3[4], new Vector2[4], new[] { 0, 1, 2, 0, 2, 3 });
        var node = new Node("Ground") { Position = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 1, 1) };
        node.AddComponent<MeshRenderer>().Mesh = mesh;
        var box = node.AddComponent<BoxCollider>();
        // The vertices span 0..4, 0..1 and 0..2, which gives this centre and size in local space.
        Near(new Vector3(2, 0.5f, 1), box.Center);
        Near(new Vector3(4, 1, 2), box.Size);
        // In world space x is doubled and shifted by the node: 10 + 2 * 2 = 14, and the width
        // becomes 8.
        Near(new Vector3(14, 0.5f, 1), box.Bounds.Center);
        Near(new Vector3(8, 1, 2), box.Bounds.Size);
        var sphere = node.AddComponent<SphereCollider>();
        // Half of the longest local side, which is 4; the node's scale is not part of the stored
        // radius.
        Near(2, sphere.Radius);
    }

    [Fact]
    public void The_broad_phase_finds_what_a_brute_force_search_finds()
    {
        using var t = new TestHost();
        // A fixed seed makes each run use the same scene, so a failure can be repeated.
        var rng = new Random(7);
        // Gives each component a value around zero, from -s/2 to s/2: R(60) spreads positions from
        // -30 to 30.
        Vector3 R(float s) => new((float)rng.NextDouble() * s - s / 2, (float)rng.NextDouble() * s - s / 2, (float)rng.NextDouble() * s - s / 2);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 400; i++)
        {
            var b = Block("b" + i, Vector3.Zero, Vector3.One);
            b.Node.Position = R(60);
            b.Node.Rotation = MathUtil.FromEuler(R(360));
            // The absolute value keeps sizes positive: each side lies between 0.5 and 2.
            b.Size = new Vector3(0.5f) + Vector3.Abs(R(3));
            boxes.Add(b);
        }
        for (int round = 0; round < 4; round++)
        {
            // Move some, switch some off, so the tree sees updates, removals and reinserts.
            foreach (var b in boxes.Where((_, i) => i % 3 == round % 3)) b.Node.Position += R(8);
            // Round 0 takes boxes 0, 7, 14 and so on. A box matches one round at most, so the
            // number switched off grows from round to round.
            foreach (var b in boxes.Where((_, i) => i % 7 == round)) b.Enabled = !b.Enabled;
            for (int k = 0; k < 50; k++)
            {
                var ray = new Ray(R(80), Vector3.Normalize(R(2)));
                // The reference answer asks each enabled box on its own. NaN marks a miss and is
                // filtered out before sorting, so only real distances remain.
                var expected = boxes.Where(b => b.Enabled)
                    .Select(b => b.Raycast(ray, out var h, 70) ? h.Distance : float.NaN)
                    .Where(d => !float.IsNaN(d)).OrderBy(d => d).ToArray();
                var actual = Engine.Physics.RaycastAll(ray, 70).Select(h => h.Distance).ToArray();
                // Compared without a tolerance: both ways must produce the very same distances, in
                // the same order and number.
                Assert.Equal(expected, actual);
                // The single query has to agree with the list: it hits exactly when the list is
                // not empty, and returns its first distance.
                Assert.Equal(expected.Length > 0, Engine.Physics.Raycast(ray, out var first, 70));
                if (expected.Length > 0) Assert.Equal(expected[0], first.Distance);
            }
        }
    }

    [Fact]
    public void The_mesh_hierarchy_finds_the_nearest_triangle_like_a_brute_force_search()
    {
        var rng = new Random(3);
        Vector3 R(float s) => new((float)rng.NextDouble() * s - s / 2, (float)rng.NextDouble() * s - s / 2, (float)rng.NextDouble() * s - s / 2);
        var verts = new List<Vector3>();
        for (int i = 0; i < 600; i++)
        {
            var c = R(40);
            // The corners lie within 1.5 of the centre on each axis, so triangles stay small
            // against the space of 40 and the hierarchy has something to separate.
            verts.Add(c + R(3)); verts.Add(c + R(3)); verts.Add(c + R(3));
        }
        // No vertex is shared, so the indices simply count up and triangle n owns the vertices
        // from n * 3 to n * 3 + 2.
        var idx = Enumerable.Range(0, verts.Count).ToArray();
        var mesh = new Mesh("Soup", verts.ToArray(), new Vector3[verts.Count], new Vector2[verts.Count], idx);
        var bvh = MeshBvh.For(mesh);
        for (int k = 0; k < 300; k++)
        {
            var o = R(60); var d = Vector3.Normalize(R(2));
            // Infinity lets any first hit win, and -1 stays in place when nothing is hit, which
            // the comparison below relies on.
            float best = float.PositiveInfinity; int bestTri = -1;
            for (int tri = 0; tri < 600; tri++)
            {
                if (RayTriangle(o, d, verts[tri * 3], verts[tri * 3 + 1], verts[tri * 3 + 2], out float tt) && tt < best) { best = tt; bestTri = tri; }
            }
            bool hit = bvh.Raycast(o, d, float.PositiveInfinity, true, out float t, out int found, out _);
            Assert.Equal(bestTri >= 0, hit);
            // The two methods may round differently, so the distance gets a small tolerance, but
            // the triangle number must match exactly.
            if (hit) { Near(best, t, 1e-4f); Assert.Equal(bestTri, found); }
        }
    }

    // Plain two-sided ray/triangle test by the plane and inside-edge checks.
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        // Left at its natural length, because only signs and a ratio are taken from it.
        var n = Vector3.Cross(b - a, c - a);
        float denom = Vector3.Dot(n, d);
        // Near zero when the ray runs parallel to the plane or the triangle has no area; dividing
        // by it would give a useless distance.
        if (MathF.Abs(denom) < 1e-12f) return false;
        // For a triangle in the plane z = 5 and a ray from the origin along +z this gives 5. A
        // negative value means the plane lies behind the start.
        t = Vector3.Dot(a - o, n) / denom;
        if (t < 0) return false;
        var p = o + d * t;
        // The point is inside when it lies on the inner side of all three edges. Zero counts as
        // inside, so edges and corners are hits, and since n flips with the winding, either order
        // of corners works.
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0 && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0 && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0;
    }
}
