using Widgets;

namespace Framework.Tests.Input;

/// <summary>
/// A joystick design made in code on a screen-sized view: the touch area covers the lower-left
/// corner (0, 420)-(400, 720) of a 1280×720 root; the rest mark is centred on (150, 570).
/// </summary>
public static class JoystickView
{
    public static UIComponent Create()
    {
        var view = new UIComponent { Name = "Main", Opaque = false };
        view.SetSize(UIRoot.Instance.Width, UIRoot.Instance.Height);
        var area = new UIGraph { Name = "joystick_touch" };
        area.SetXY(0, 420);
        area.SetSize(400, 300);
        view.AddChild(area);
        var center = new UIGraph { Name = "joystick_center" };
        center.SetSize(100, 100);
        center.SetXY(100, 520);
        center.DrawEllipse(100, 100, new Engine.Color(1, 1, 1, 0.3f));
        view.AddChild(center);
        var button = new UIButton { Name = "joystick", Touchable = false, Alpha = 0 };
        button.SetSize(80, 80);
        button.SetXY(110, 530);
        var thumb = new UIGraph { Name = "thumb" };
        thumb.SetSize(80, 80);
        thumb.DrawEllipse(80, 80, new Engine.Color(1, 1, 1, 0.8f));
        button.AddChild(thumb);
        view.AddChild(button);
        UIRoot.Instance.AddChild(view);
        return view;
    }
}
