/*
 * Checks what the stage sends to its renderer. The first test swaps in a Recorder, which turns
 * each drawing call into a short string, and compares the whole sequence after one frame. The
 * second keeps the default renderer and counts the draw calls that reach the headless backend.
 */
using System.Numerics;
using Engine;
using Widgets;

namespace Widgets.Tests;

public class RenderTests
{
    /// <summary>
    /// The strings hold just what the test compares: polygons keep only their point count, and
    /// alpha is rounded to two decimals.
    /// </summary>
    private sealed class Recorder : IUiRenderer
    {
        public readonly List<string> Calls = new();
        public void FillRect(Rect rect, Color color) => Calls.Add($"rect {rect.X},{rect.Y} {rect.Width}x{rect.Height} a{color.A:0.##}");
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add($"poly {points.Length}");
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add("line");
        public void DrawText(string text, Vector2 position, float size, Color color, string? font) => Calls.Add($"text {text} {position.X},{position.Y} {size}");
        public void DrawTexture(UiTexture texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint) => Calls.Add($"tex {tl.X},{tl.Y}");
        public void PushClip(Rect rect) => Calls.Add($"clip {rect.X},{rect.Y} {rect.Width}x{rect.Height}");
        public void PopClip() => Calls.Add("unclip");
    }

    [Fact]
    public void The_stage_draws_the_tree_in_child_order_with_alpha_scale_and_clipping()
    {
        using var ui = new UiHost();
        var rec = new Recorder();
        ui.Stage.RendererOverride = rec;
        var panel = new UIComponent { Overflow = OverflowType.Hidden, Alpha = 0.5f };
        panel.SetSize(100, 100);
        panel.SetXY(10, 20);
        ui.UiRoot.AddChild(panel);
        var bg = new UIGraph(); bg.DrawRect(100, 100, 0, Color.Black, Color.White); panel.AddChild(bg);
        var text = new UITextField { Text = "你好", FontSize = 10 }; text.SetXY(5, 5); text.SetScale(2, 2); panel.AddChild(text);
        var hidden = new UIGraph { Visible = false }; hidden.DrawRect(10, 10, 0, Color.Black, Color.White); panel.AddChild(hidden);
        var turned = new UIGraph { Rotation = 45 }; turned.DrawRect(10, 10, 0, Color.Black, Color.White); panel.AddChild(turned);
        ui.Host.Step();
        // Positions are in root space: the text lands at 10 + 5 and 20 + 5, and its size 10
        // doubles with the scale. The panel's alpha of 0.5 reaches its child, the invisible graph
        // adds no call, and the rotated square becomes a four-point polygon because a Rect cannot
        // hold an angle. The clip encloses all the children.
        Assert.Equal(new[] { "clip 10,20 100x100", "rect 10,20 100x100 a0.5", "text 你好 15,25 20", "poly 4", "unclip" }, rec.Calls);
    }

    [Fact]
    public void The_engine_graphics_adapter_draws_through_the_headless_backend()
    {
        using var ui = new UiHost();
        // No override is set here, so the shape takes the path through the engine's own graphics.
        var g = new UIGraph(); g.DrawEllipse(50, 50, Color.Red);
        ui.UiRoot.AddChild(g);
        var t = new UITextField { Text = "ok" };
        ui.UiRoot.AddChild(t);
        ui.Host.Step();
        // 50 scan lines of the ellipse and one text.
        Assert.Equal(51, ui.Host.Headless.DrawCalls);
    }
}
