using Engine;

namespace Widgets;

/// <summary>
/// Advances the tweens every frame while no stage does (the stage advances them itself), so
/// tweens of the canvas UI or of plain values run in a program without the UI package's stage.
/// </summary>
public sealed class TweenRunner : Component
{
    protected override void Update()
    {
        if (Stage.Instance == null) Tween.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
    }
}
