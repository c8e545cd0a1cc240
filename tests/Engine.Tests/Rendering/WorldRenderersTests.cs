/*
 * Builds small scenes and checks the draw items, sky and ambient colour that reach each camera's
 * view. Most scene-wide checks go through AddCamera and Frame, which steps the host once and
 * returns the headless backend's frame. Views follow camera depth, so a second camera gets Depth 1
 * to make its index certain. Ribbon and label placement are also checked directly through
 * BuildRibbon and PlacementFor, without stepping a frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>What each camera is handed: renderers by layer and culling mask, lines facing it, labels, the sky.</summary>
public class WorldRenderersTests
{
    /// <summary>
    /// The default mask of -1 has all bits set and so accepts all layers.
    /// </summary>
    private static Camera AddCamera(string name, Vector3 at, Vector3 lookAt, int mask = -1)
    {
        var n = new Node(name) { Position = at };
        n.LookAt(lookAt);
        var c = n.AddComponent<Camera>();
        c.CullingMask = mask;
        return c;
    }

    /// <summary>
    /// Read what you need from the result before calling this again, because later steps refill the
    /// same views.
    /// </summary>
    private static RenderFrame Frame(TestHost t)
    {
        t.Host.Step();
        return t.Host.Headless.LastFrame!;
    }

    [Fact]
    public void Cameras_receive_only_the_renderers_on_layers_in_their_culling_mask()
    {
        using var t = new TestHost();
        AddCamera("All", new Vector3(0, 0, -5), Vector3.Zero);
        AddCamera("WalkOnly", new Vector3(0, 0, -5), Vector3.Zero, 1 << Layers.Walk).Depth = 1;
        var mesh = new Node("Mesh").AddComponent<MeshRenderer>();
        mesh.Mesh = Primitives.Cube;
        var line = new Node("Line") { Layer = Layers.Walk }.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        var label = new Node("Label") { Layer = Layers.Walk }.AddComponent<TextLabel3D>();
        label.Text = "3";
        // The next two renderers are on the right layer but must be left out, one for Visible and
        // one for Enabled. That leaves mesh, line and label for the first camera (3) and line and
        // label for the second (2).
        var hidden = new Node("Hidden") { Layer = Layers.Walk }.AddComponent<MeshRenderer>();
        hidden.Mesh = Primitives.Cube;
        hidden.Visible = false;
        var off = new Node("Off") { Layer = Layers.Walk }.AddComponent<MeshRenderer>();
        off.Mesh = Primitives.Cube;
        off.Enabled = false;

        var f = Frame(t);
        Assert.Equal(3, f.Views[0].Items.Count);
        var walk = f.Views[1].Items;
        Assert.Equal(2, walk.Count);
        Assert.All(walk, i => Assert.Equal(Layers.Walk, i.Layer));
        // A label reaches the view as the shared quad drawn with the label's own material.
        Assert.Contains(walk, i => i.Material == label.Material && i.Mesh == Primitives.Quad);
    }

    [Fact]
    public void Only_cameras_that_clear_to_the_sky_get_the_sky_box_and_the_ambient_follows_the_settings()
    {
        using var t = new TestHost();
        var sky = AddCamera("Sky", new Vector3(0, 0, -5), Vector3.Zero);
        sky.ClearFlags = CameraClearFlags.Skybox;
        AddCamera("Solid", new Vector3(0, 0, -5), Vector3.Zero).Depth = 1;
        RenderSettings.AmbientLight = new Color(0.1f, 0.2f, 0.3f);
        var f = Frame(t);
        Assert.Same(RenderSettings.Skybox, f.Views[0].Sky);
        Assert.True(Shader.Find(f.Views[0].Sky!.Shader)!.IsSky);
        Assert.Null(f.Views[1].Sky);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), f.Ambient);

        // With no sky box set, even a camera that clears to the sky gets null.
        RenderSettings.Skybox = null;
        Assert.Null(Frame(t).Views[0].Sky);
    }

    [Fact]
    public void A_line_ribbon_faces_each_camera_with_its_widths_and_colours_along_its_length()
    {
        using var t = new TestHost();
        AddCamera("Front", new Vector3(0, 0, -10), Vector3.Zero);
        // The small z keeps the view direction from being exactly parallel to the y axis, where
        // the camera's turn about that axis would be undefined.
        AddCamera("Above", new Vector3(0, 10, 0.01f), Vector3.Zero).Depth = 1;
        var line = new Node("Line").AddComponent<LineRenderer>();
        // Each point yields two vertices, one on either edge: 0 and 1 for the first point, 2 and 3
        // for the middle, 4 and 5 for the last. The middle point lies half way along, so its width
        // is 0.2 + (0.6 - 0.2) * 0.5 = 0.4 and its colour is the half-way blend.
        line.SetPositions(new[] { new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0) });
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        var f = Frame(t);
        var front = f.Views[0].Items.Single().Mesh;
        var above = f.Views[1].Items.Single().Mesh;
        // The ribbon turns towards the eye, so two cameras cannot share one mesh.
        Assert.NotSame(front, above);
        // Seen from the front the ribbon spreads in y; from above it spreads in z.
        Assert.Equal(0.2f, front.Vertices[1].Y - front.Vertices[0].Y, 3, MidpointRounding.AwayFromZero);
        Assert.Equal(0.6f, MathF.Abs(front.Vertices[5].Y - front.Vertices[4].Y), 3);
        Assert.Equal(0.4f, MathF.Abs(front.Vertices[3].Y - front.Vertices[2].Y), 3);
        // The camera's 0.01 offset tilts the ribbon by about 0.001, which lifts an edge 0.3 from
        // the line by some 0.0003; that still rounds to 0 at three places.
        Assert.All(above.Vertices, v => Assert.Equal(0, v.Y, 3));
        Assert.Equal(Color.Red, front.Colors![0]);
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.5f), front.Colors[2]);
        Assert.Equal(Color.Blue, front.Colors[5]);
        // Every triangle faces its camera (clockwise seen from the eye, like outward faces).
        AssertFacing(front, new Vector3(0, 0, -10));
        AssertFacing(above, new Vector3(0, 10, 0.01f));
    }

    /// <summary>
    /// The cross product of two edges gives the triangle's normal, and a positive dot product with
    /// the way to the eye means it faces the eye. With a = (0,0,0), b = (0,1,0), c = (1,0,0) the
    /// normal is (0,0,-1); for an eye at (0,0,-10) the dot product is 10, so it passes. Swapping b
    /// and c flips the sign.
    /// </summary>
    private static void AssertFacing(Mesh m, Vector3 eye)
    {
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) > 0, $"triangle {i / 3} faces away");
        }
    }

    [Fact]
    public void Local_lines_follow_their_node_loops_close_and_short_lines_draw_nothing()
    {
        using var t = new TestHost();
        var node = new Node("Line") { Position = new Vector3(5, 0, 0) };
        var line = node.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        // Setting the count makes room for three points; point 0 is never set and stays at the
        // local origin.
        line.PositionCount = 3;
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.SetPosition(2, new Vector3(1, 0, 1));
        line.Loop = true;
        var m = line.BuildRibbon(new Vector3(5, 10, 0))!;
        Assert.Equal(8, m.Vertices.Length); // three points and the first again
        // The middle of a vertex pair is the line point itself: local x 0 plus the node's 5.
        // Vertices 6 and 7 are the closing pair, so vertex 6 must equal vertex 0.
        Assert.Equal(5f, (m.Vertices[0].X + m.Vertices[1].X) / 2, 3);
        Assert.Equal(m.Vertices[0], m.Vertices[6]);
        // GetPosition returns the local value as it was set, not the world position (6, 0, 1).
        Assert.Equal(new Vector3(1, 0, 1), line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = -1);

        // One point has no direction to build a ribbon along, so the result is null rather than an
        // empty mesh.
        line.PositionCount = 1;
        Assert.Null(line.BuildRibbon(Vector3.Zero));
    }

    [Fact]
    public void A_label_rasterises_its_text_once_and_again_only_when_it_changes()
    {
        using var t = new TestHost();
        var label = new Node("Label").AddComponent<TextLabel3D>();
        Assert.Null(label.Texture);
        label.Text = "出生 A1";
        var tex = label.Texture!;
        int covered = 0;
        // Pixels take four bytes each; the loop reads the fourth one and counts it as covered
        // above 128. The floor of 40 catches a blank picture without depending on the exact font.
        for (int i = 3; i < tex.Pixels.Length; i += 4) if (tex.Pixels[i] > 128) covered++;
        Assert.True(covered > 40, $"only {covered} covered pixels");
        // Reading Texture twice gives the same object, so the text is not drawn again on each
        // read.
        Assert.Same(tex, label.Texture);
        // World size keeps the picture's proportions at the line height asked for.
        Assert.Equal(tex.Width / (float)tex.Height, label.WorldSize.X / label.WorldSize.Y, 3);

        label.Text = "出生 A2";
        Assert.NotSame(tex, label.Texture);
        // The old texture is destroyed on a change of text, so nobody may hold on to it across
        // one.
        Assert.True(tex.IsDestroyed);
        label.Text = "";
        Assert.Null(label.Texture);
    }

    /// <summary>
    /// The corners are in the quad's own space, which runs from -0.5 to 0.5 on both axes with y up;
    /// upper left is therefore (-0.5, 0.5).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 0.5f, -0.5f)]
    public void A_labels_anchor_point_sits_on_its_node(TextAnchor anchor, float cornerX, float cornerY)
    {
        using var t = new TestHost();
        var node = new Node("Label") { Position = new Vector3(1, 2, 3) };
        var label = node.AddComponent<TextLabel3D>();
        label.Text = "Hi";
        label.Anchor = anchor;
        var m = label.PlacementFor(Quaternion.Identity);
        // The quad's corner (or centre) named by the anchor lands on the node.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), Vector3.Transform(new Vector3(cornerX, cornerY, 0), m)) < 1e-4f);
    }

    [Fact]
    public void A_billboard_label_faces_each_camera_while_a_plain_one_keeps_its_nodes_turn()
    {
        using var t = new TestHost();
        // The node's turn and the camera's differ, so a label following the wrong one of them
        // fails.
        var node = new Node("Label") { Position = new Vector3(0, 1, 0), Rotation = MathUtil.FromEuler(0, 90, 0) };
        var label = node.AddComponent<TextLabel3D>();
        label.Text = "Hi";
        var camRot = MathUtil.FromEuler(30, -45, 0);
        // The readable side of the quad faces -z locally.
        Vector3 Facing(Matrix4x4 m) => Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        Assert.True(Vector3.Distance(-node.Forward, Facing(label.PlacementFor(camRot))) < 1e-4f);
        label.Billboard = true;
        // A camera looks along its local +z, so the way back to it is the negative. A billboard
        // takes the camera's rotation and not its position, which sets it parallel to the screen.
        var towardCamera = -Vector3.Transform(Vector3.UnitZ, camRot);
        Assert.True(Vector3.Distance(towardCamera, Facing(label.PlacementFor(camRot))) < 1e-4f);
    }
}
