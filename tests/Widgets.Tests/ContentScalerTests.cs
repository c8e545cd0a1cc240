using System.Numerics;

namespace Widgets.Tests;

/// <summary>The root scaled by the design size's rule: the whole design fits any screen, full-screen panels fill it.</summary>
public class ContentScalerTests
{
    [Theory]
    [InlineData(640, 360, 0.5f, 1280, 720)]
    [InlineData(960, 540, 0.75f, 1280, 720)]
    [InlineData(2560, 1440, 2f, 1280, 720)]
    [InlineData(800, 600, 0.625f, 1280, 960)]   // narrower than the design: match width
    [InlineData(1600, 600, 0.8333f, 1920, 720)]  // wider: match height
    public void The_root_takes_the_scale_that_fits_the_design_and_hit_tests_through_it(int w, int h, float scale, float rootW, float rootH)
    {
        UIConfig.DesignWidth = 1280;
        UIConfig.DesignHeight = 720;
        try
        {
            using var ui = new UiHost(w, h);
            Assert.Equal(scale, Stage.ContentScale, 3);
            Assert.Equal(rootW, ui.UiRoot.Width, 0);
            Assert.Equal(rootH, ui.UiRoot.Height, 0);
            // A button designed at the bottom-right corner of the design stays on screen and takes its clicks.
            var box = new UIGraph();
            box.DrawRect(100, 50, 0, Engine.Color.Clear, Engine.Color.White);
            box.SetXY(ui.UiRoot.Width - 100, ui.UiRoot.Height - 50);
            ui.UiRoot.AddChild(box);
            var corner = box.LocalToGlobal(box.Size);
            Assert.Equal(w, corner.X, 0);
            Assert.Equal(h, corner.Y, 0);
            int clicks = 0;
            box.OnClick.Add(() => clicks++);
            ui.Click(new Vector2(w - 10, h - 10));
            Assert.Equal(1, clicks);
        }
        finally
        {
            UIConfig.DesignWidth = 0;
            UIConfig.DesignHeight = 0;
        }
    }
}
