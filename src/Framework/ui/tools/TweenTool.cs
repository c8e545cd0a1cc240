using Engine;
using Widgets;

namespace Framework;

/// <summary>Fades and the floating-prompt animation, timed with the UI package's tween.</summary>
public static class TweenTool
{
    /// <summary>Alpha from 0 to 1 over <paramref name="duration"/> seconds.</summary>
    public static Tweener FadeIn(UIObject obj, float duration)
    {
        obj.Alpha = 0;
        return Fade(obj, 0, 1, duration);
    }

    /// <summary>Alpha from its current value to 0 over <paramref name="duration"/> seconds.</summary>
    public static Tweener FadeOut(UIObject obj, float duration) => Fade(obj, obj.Alpha, 0, duration);

    private static Tweener Fade(UIObject obj, float from, float to, float duration) =>
        Tween.ToDouble(duration).SetTarget(obj).OnUpdate(t =>
        {
            if (!obj.IsDisposed) obj.Alpha = from + (to - from) * t.Value;
        });

    /// <summary>Every canvas graphic below the node (inactive ones included) from alpha 0 to 1, each keeping its colour.</summary>
    public static Tweener FadeIn(Node node, float duration) => FadeNode(node, 0, 1, duration);

    /// <summary>Every canvas graphic below the node from alpha 1 to 0.</summary>
    public static Tweener FadeOut(Node node, float duration) => FadeNode(node, 1, 0, duration);

    private static Tweener FadeNode(Node node, float from, float to, float duration)
    {
        var graphics = node.GetComponentsInChildren<Engine.UI.Graphic>(true);
        SetAlpha(graphics, from);
        return Tween.ToDouble(duration).SetTarget(node).OnUpdate(t =>
        {
            if (node.IsAlive) SetAlpha(graphics, from + (to - from) * t.Value);
        });
    }

    /// <summary>Sets one alpha on every canvas graphic below the node (inactive ones included).</summary>
    public static void UguiChangeChildAlpha(Node node, float alpha) => SetAlpha(node.GetComponentsInChildren<Engine.UI.Graphic>(true), alpha);

    private static void SetAlpha(List<Engine.UI.Graphic> graphics, float alpha)
    {
        foreach (var g in graphics)
            if (g.IsAlive) g.Color = g.Color.WithAlpha(alpha);
    }

    /// <summary>
    /// A floating prompt: the object rises by <paramref name="speed"/> pixels per second for
    /// <paramref name="timeAll"/> seconds and fades out after <paramref name="timeAlphaStart"/> seconds.
    /// Null (nothing changes) when <paramref name="timeAll"/> is 0.
    /// </summary>
    public static Tweener? PromptAnima(UIObject obj, float timeAll, float timeAlphaStart, float speed)
    {
        if (timeAll == 0) return null;
        float s = timeAlphaStart / timeAll;
        return Tween.ToDouble(timeAll).SetTarget(obj).OnUpdate(t =>
        {
            if (obj.IsDisposed) return;
            obj.Y -= Engine.Time.DeltaTime * speed;
            float v = t.Value;
            if (v > s) obj.Alpha = 1 - (v - s) / (1 - s);
        });
    }
}
