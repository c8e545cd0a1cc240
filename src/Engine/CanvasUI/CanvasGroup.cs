namespace Engine.UI;

/// <summary>
/// Fades every graphic below its node together: the alphas of all groups between a graphic and
/// its canvas multiply its colour's alpha. A group can also switch off clicks for its subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Buttons below react to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below count for the pointer-over test and catch clicks.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
