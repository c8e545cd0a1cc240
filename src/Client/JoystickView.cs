using Engine;
using Widgets;

namespace Client;

/// <summary>
/// The on-screen joystick of the start scene, designed in code: an invisible touch area over the
/// lower-left third of the screen, a ring marking the rest position and a knob that fades in
/// while a finger drives it.
/// </summary>
public static class JoystickView
{
    public static UIComponent Create()
    {
        var root = UIRoot.Instance;
        float w = root.Width, h = root.Height;
        var view = new UIComponent { Name = "JoystickView", Opaque = false };
        view.SetSize(w, h);
        view.AddRelation(root, RelationType.Size);

        var area = new UIGraph { Name = "joystick_touch" };
        area.SetXY(0, h * 0.45f);
        area.SetSize(w * 0.3f, h * 0.55f);
        view.AddChild(area);
        // The lower-left corner stays the joystick's when the window's shape changes.
        area.AddRelation(view, RelationType.BottomBottom);

        float ring = MathF.Min(w, h) * 0.22f;
        var center = new UIGraph { Name = "joystick_center", Touchable = false };
        center.SetSize(ring, ring);
        center.SetXY(w * 0.04f + ring * 0.1f, h - ring * 1.25f);
        center.DrawEllipse(ring, ring, new Color(1, 1, 1, 0.35f));
        view.AddChild(center);
        center.AddRelation(view, RelationType.BottomBottom);

        float knob = ring * 0.55f;
        var button = new UIButton { Name = "joystick", Touchable = false, Alpha = 0 };
        button.SetSize(knob, knob);
        button.SetXY(center.X + (ring - knob) / 2, center.Y + (ring - knob) / 2);
        var thumb = new UIGraph { Name = "thumb", Touchable = false };
        thumb.SetSize(knob, knob);
        thumb.DrawEllipse(knob, knob, new Color(1, 0.9f, 0.5f, 0.9f));
        button.AddChild(thumb);
        view.AddChild(button);

        // Below every window: panels and their modal backdrop cover the joystick.
        root.AddChildAt(view, 0);
        return view;
    }
}
