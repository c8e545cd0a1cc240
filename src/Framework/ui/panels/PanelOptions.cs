namespace Framework;

/// <summary>
/// How <see cref="FPanelMgr.ShowUI(PanelOptions)"/> opens a panel: the fifteen arguments of the
/// positional form, with names and the defaults most panels want.
/// </summary>
public sealed record PanelOptions
{
    /// <summary>The panel id; the same id opens the same panel (unless <see cref="IsMore"/>).</summary>
    public required int Id { get; init; }
    /// <summary>The panel class: a script class name of the logic (or a framework type name).</summary>
    public required string Clazz { get; init; }
    /// <summary>The package path, for instance "UI/Game" (its bundle is "ui/game.data").</summary>
    public required string Package { get; init; }
    /// <summary>The design component inside the package.</summary>
    public required string Panel { get; init; }
    /// <summary>Given to the panel's OnSetData once it is up.</summary>
    public object? Data { get; init; }
    public ILogic? Logic { get; init; }
    /// <summary>Layout: a <see cref="Framework.WinType"/> value.</summary>
    public int WinType { get; init; } = Framework.WinType.FullScreen;
    /// <summary>Show animation of the window (0 none, 1 grow from the centre, 2 grow in place, 3 fade in).</summary>
    public int Anima { get; init; }
    /// <summary>Depth the panel takes in the stack.</summary>
    public int Thick { get; init; } = 100;
    /// <summary>Several panels with this id may be open at once.</summary>
    public bool IsMore { get; init; }
    /// <summary>Layer: 0 for ordinary panels; larger values stay above smaller ones.</summary>
    public int TopState { get; init; }
    /// <summary>CloseAll(level) closes the panel when this is at most level.</summary>
    public int CloseLevel { get; init; }
    /// <summary>Flags: 1 hides the 3D camera while the panel shows, 2 hides every panel below it.</summary>
    public int HideCamera { get; init; }
    /// <summary>Destroy on close (true) or hide and keep for the next opening (false).</summary>
    public bool IsAutoClear { get; init; } = true;
    /// <summary>The sound asked for while this is the top panel with a sound; 0 for none.</summary>
    public int Sound { get; init; }
}
