/*
 * Plays the built-in track types on a small scene and checks what they do to nodes, images, texts
 * and lights. Each test builds the scene, attaches a director with a JSON timeline to its root,
 * plays it and steps the host, then compares values worked out by hand from the clip's progress
 * and weight. The first step after a play evaluates time 0, so the timeline is always one step
 * behind the summed steps. Several tests also check that a stop gives the targets their earlier
 * values back.
 */
using System.Numerics;
using Engine.Timeline;
using Engine.UI;

namespace Engine.Tests.Timeline;

public class SampleTrackTests
{
    /// <summary>A cinema root with a camera node, a canvas with a fader image and a title text, and a lamp.</summary>
    private static (Node Root, Node Cam, Image Fade, Engine.UI.Text Title, Light Lamp) Scene()
    {
        var root = new Node("Cinema");
        var cam = new Node("Cam");
        cam.SetParent(root, false);
        // A rest place away from every tween position makes the blend with the clip visible.
        cam.Position = new Vector3(9, 9, 9);
        var canvasNode = new Node("Canvas");
        canvasNode.SetParent(root, false);
        canvasNode.AddComponent<Canvas>();
        var fadeNode = new Node("Fade");
        fadeNode.SetParent(canvasNode, false);
        var fade = fadeNode.AddComponent<Image>();
        // Fader and title start fully transparent, so their alpha directly shows the clip's
        // weight.
        fade.Color = Color.Clear;
        var titleNode = new Node("Title");
        titleNode.SetParent(canvasNode, false);
        var title = titleNode.AddComponent<Engine.UI.Text>();
        title.Color = new Color(1, 1, 1, 0);
        title.Content = "rest";
        // The lamp has no parent, so a binding to "Lamp" cannot be found as a path below the
        // cinema root; it has to be found elsewhere in the scene.
        var lamp = new Node("Lamp").AddComponent<Light>();
        lamp.Intensity = 1;
        return (root, cam, fade, title, lamp);
    }

    private static PlayableDirector Direct(Node root, string json)
    {
        var d = root.AddComponent<PlayableDirector>();
        // Turned off so that a play happens only where the test calls for it.
        d.PlayOnStart = false;
        d.Asset = TimelineAsset.FromJson(json, "t");
        return d;
    }

    [Fact]
    public void A_transform_tween_moves_along_its_legs_eases_from_the_rest_place_and_holds_between_legs()
    {
        using var t = new TestHost();
        var (root, cam, _, _, _) = Scene();
        var mark = new Node("Mark") { Position = new Vector3(0, 0, 10) };
        mark.SetParent(root, false);
        var d = Direct(root, """
            { "duration": 6, "tracks": [ { "type": "TransformTweenTrack", "binding": "Cam", "clips": [
              { "start": 0, "duration": 2, "easeIn": 1, "StartPosition": [0, 0, 0], "EndPosition": [4, 0, 0], "EndRotation": [0, 90, 0] },
              { "start": 3, "duration": 2, "StartPosition": [4, 0, 0], "EndLocation": "Mark", "Curve": "Harmonic", "TweenRotation": false } ] } ] }
            """);
        d.Play();
        t.Host.Step(0.5f);
        Assert.Equal(new Vector3(9, 9, 9), cam.Position); // weight 0 at the very start of the ease: the rest place
        // The leg is a quarter done, 0.5 of 2 seconds, so the tween is at x = 4 * 0.25 = 1. Half
        // of that and half of the rest place give (9 + 1) / 2 = 5 and 4.5 for y and z.
        t.Host.Step(0.5f); // 0.5: weight 0.5 between rest (9,9,9) and the tween's (1,0,0)
        AssertNear(new Vector3(5, 4.5f, 4.5f), cam.Position);
        // The ease ended at 1.0, so only the tween counts: 1.5 / 2 * 4 = 3.
        t.Host.Step(1f);   // 1.5: fully on the leg
        AssertNear(new Vector3(3, 0, 0), cam.Position);
        t.Host.Step(1f);   // 2.5: between legs the node stays where the first left it
        AssertNear(new Vector3(4, 0, 0), cam.Position);
        Assert.Equal(90, MathUtil.ToEuler(cam.Rotation).Y, 2);
        // The second leg runs from 3 to 5. Half way, the harmonic curve also gives one half, so
        // (4, 0, 0) and the mark at (0, 0, 10) meet at (2, 0, 5).
        t.Host.Step(1.5f); // 4.0: half way on the harmonic curve towards the mark
        AssertNear(new Vector3(2, 0, 5), cam.Position);
        // With TweenRotation off, the second leg leaves the 90 degrees reached by the first.
        Assert.Equal(90, MathUtil.ToEuler(cam.Rotation).Y, 2);
    }

    [Fact]
    public void Fader_and_text_switcher_blend_by_clip_weight_and_give_back_their_own_values_at_the_stop()
    {
        using var t = new TestHost();
        var (root, _, fade, title, _) = Scene();
        var d = Direct(root, """
            { "duration": 4, "tracks": [
              { "type": "ScreenFaderTrack", "binding": "Canvas/Fade", "clips": [ { "start": 0, "duration": 2, "easeOut": 2, "Color": [0, 0, 0, 1] } ] },
              { "type": "TextSwitcherTrack", "binding": "Canvas/Title", "clips": [
                { "start": 1, "duration": 2, "easeIn": 1, "Text": "云海仙途", "Color": [1, 0.9, 0.5, 1], "FontSize": 48 } ] } ] }
            """);
        d.Play();
        t.Host.Step(0.5f);
        // At time 0 the ease-out over the whole clip has only just begun, so the fader has full
        // weight.
        Assert.Equal(Color.Black, fade.Color);
        // The title's clip starts at 1, so the text still shows its own content.
        Assert.Equal("rest", title.Content);
        t.Host.Step(1f); // 1.0: the fade is half way out (smooth ramp at 0.5 is 0.5); the title starts
        Assert.Equal(0.5f, fade.Color.A, 3);
        t.Host.Step(0.5f); // 1.5: the title is half in
        Assert.Equal("云海仙途", title.Content);
        Assert.Equal(0.5f, title.Color.A, 3);
        Assert.Equal(36f, title.FontSize, 3); // half way from the text's own 24 to 48
        // The fade clip ended at 2 and the image is back to its own colour; the title is past its
        // ease-in and has full weight.
        t.Host.Step(1f); // 2.5
        Assert.Equal(Color.Clear, fade.Color);
        Assert.Equal((1f, 48f), (title.Color.A, title.FontSize));
        // The title's clip runs until 3, so it is still active here and only the stop can bring
        // back its own content, alpha and size.
        d.Stop();
        Assert.Equal(("rest", 0f, 24f), (title.Content, title.Color.A, title.FontSize));
    }

    [Fact]
    public void Light_control_and_activation_drive_their_bindings_and_restore_them()
    {
        using var t = new TestHost();
        var (root, cam, _, _, lamp) = Scene();
        // The camera starts switched off, so the activation clip has something to change and the
        // stop something to restore.
        cam.SetActive(false);
        var d = Direct(root, """
            { "duration": 3, "tracks": [
              { "type": "LightControlTrack", "binding": "Lamp", "clips": [ { "start": 1, "duration": 1, "Intensity": 5, "Color": [1, 0, 0], "Range": 2 } ] },
              { "type": "ActivationTrack", "binding": "Cam", "clips": [ { "start": 1, "duration": 1 } ] } ] }
            """);
        d.Play();
        t.Host.Step(0.5f);
        Assert.False(cam.ActiveSelf);
        t.Host.Step(1.5f); // 1.5
        Assert.True(cam.ActiveSelf);
        Assert.Equal((5f, Color.Red, 2f), (lamp.Intensity, lamp.Color, lamp.Range));
        t.Host.Step(1f); // 2.5
        Assert.False(cam.ActiveSelf);
        Assert.Equal(1f, lamp.Intensity);
        t.Host.Time.TimeScale = 1;
        // Seeks back into both clips, so the stop that follows has live changes to undo.
        d.Time = 1.5;
        Assert.True(cam.ActiveSelf);
        d.Stop();
        Assert.False(cam.ActiveSelf); // reverted to its state before the play
        Assert.Equal((1f, Color.White), (lamp.Intensity, lamp.Color));
    }

    /// <summary>
    /// "Mover" has both a binding path to the camera and a director binding to another node. Only
    /// the other node may move. Its start and end positions are equal, so the result does not
    /// depend on the time.
    /// </summary>
    [Fact]
    public void A_director_binding_wins_over_the_path_and_a_track_with_nothing_bound_is_skipped_with_a_warning()
    {
        using var t = new TestHost();
        var (root, cam, _, _, _) = Scene();
        var other = new Node("Other");
        var d = Direct(root, """
            { "tracks": [
              { "type": "TransformTweenTrack", "name": "Mover", "binding": "Cam", "clips": [ { "start": 0, "duration": 1, "StartPosition": [1, 2, 3], "EndPosition": [1, 2, 3] } ] },
              { "type": "ActivationTrack", "name": "Ghost", "binding": "Nowhere", "clips": [ { "start": 0, "duration": 1 } ] } ] }
            """);
        d.SetBinding("Mover", other.AddComponent<Light>()); // a component binds its node for a node track
        d.Play();
        t.Host.Step(0.25f);
        Assert.Equal(new Vector3(1, 2, 3), other.Position);
        Assert.Equal(new Vector3(9, 9, 9), cam.Position);
        Assert.Contains(t.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("track 'Ghost' has nothing bound ('Nowhere' not found)"));
        // An unbound track costs a warning only; it is not an error and does not stop the other
        // track.
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Blended positions carry float rounding, so a distance below 0.001 counts as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
