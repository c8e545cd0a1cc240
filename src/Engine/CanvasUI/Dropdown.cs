using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A closed box showing the chosen option; a click (or Enter) opens the option list above
/// everything else. With <see cref="Filterable"/> the list starts with a filter box that has the
/// focus: typing narrows the list to the options containing every typed word (case ignored).
/// Up and Down move the highlight, Enter picks it, Esc or a press outside closes the list.
/// </summary>
public sealed partial class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;

    public readonly ValueEvent<int> OnValueChanged = new();

    public List<OptionData> Options { get; set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The list opens with a filter box.</summary>
    public bool Filterable { get; set; } = true;

    public string FilterPlaceholder { get; set; } = "筛选…";

    /// <summary>Height of one option row, in canvas units.</summary>
    public float ItemHeight { get; set; } = 30;

    /// <summary>The list never grows taller than this (it scrolls instead).</summary>
    public float MaxListHeight { get; set; } = 300;

    /// <summary>Font size of the list; 0 takes the caption's.</summary>
    public float ListFontSize { get; set; }

    public Color ListColor { get; set; } = CanvasTheme.Panel.WithAlpha(1);
    public Color HighlightColor { get; set; } = CanvasTheme.ItemHighlight;
    public Color ItemTextColor { get; set; } = CanvasTheme.Text;
    public Color ChosenMarkColor { get; set; } = CanvasTheme.Accent;

    /// <summary>The index of the chosen option (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int v, bool notify)
    {
        v = Math.Clamp(v, 0, Math.Max(0, Options.Count - 1));
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option's text in the caption (after the options changed).</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is { IsAlive: true } c)
            c.Content = _value >= 0 && _value < Options.Count ? Options[_value].Text : "";
    }

    protected override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void OnSubmit()
    {
        if (!IsExpanded) Show();
    }

    protected internal override bool OnUpdateSelected()
    {
        if (!IsExpanded) return false;
        return HandleListKeys();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    /// <summary>Whether an option's text matches a filter: every blank-separated word of it occurs, case ignored.</summary>
    public static bool Matches(string option, string filter)
    {
        foreach (var word in filter.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            if (option.IndexOf(word, StringComparison.OrdinalIgnoreCase) < 0) return false;
        return true;
    }
}
