/*
 * Runs the map editor on a headless host over two temporary folders and turns designer actions
 * into input events followed by frame steps. Tests first call OpenSceneAndBuild, because cell ids
 * and cell positions come from the loaded map and its grid. After that, clicks, drags and keys go
 * through the host's input, while Logic and Ui expose the resulting state for checks. Dispose ends
 * the host before the folders it works on.
 */
using System.Numerics;
using Client.Editor;
using Engine;
using Engine.UI;
using Framework;

namespace EndToEnd.Tests.Editor;

/// <summary>
/// The map editor on the headless host over the sample content, driven the way a designer
/// drives it: pointer presses on the screens' controls and on the cells, keys and typed text.
/// </summary>
public sealed class EditorDriver : IDisposable
{
    public readonly TempDir Content = new("editor-content");
    public readonly TempDir Persistent = new("editor-persist");
    public readonly HeadlessHost Host;
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged during start-up are
    /// captured too.
    /// </summary>
    public readonly LogCapture Log = new();

    public EditorDriver()
    {
        Content.Sub("x");
        // The samples must exist before the host starts, since this folder is its streaming
        // folder.
        global::Content.ContentBuilder.BuildSamples(Content.Path);
        PathUtil.GamePathBase = "";
        MessageBoxUI.showMsg("");
        Host = HeadlessHost.Start(new HostOptions { StreamingFolder = Content.Path, PersistentFolder = Persistent.Path });
        EditorRun.Boot(Host);
        Host.Steps(5);
    }

    public MapEditorLogic Logic => MapEditorLogic.Instance;
    public MapEditorUI Ui => Logic.mapEditorUI!;
    public Node Canvas => Node.FindGlobal("Canvas")!;

    public Node Find(string path) => Canvas.Find(path) ?? throw new InvalidOperationException("No node " + path);

    /// <summary>Input position (bottom-left origin) of a canvas node's centre.</summary>
    public Vector2 At(Node n)
    {
        var r = n.GetComponent<RectTransform>()!.ScreenRect ?? throw new InvalidOperationException(n.Name + " is not on a canvas");
        // Screen rectangles count y from the top and input counts it from the bottom: on a
        // 720-high screen, a centre at y 100 becomes 620.
        return new Vector2(r.Center.X, Screen.Height - r.Center.Y);
    }

    /// <summary>
    /// Needs a built grid and the main camera; the projected point is used without the vertical
    /// flip that At applies.
    /// </summary>
    public Vector2 AtCell(int id)
    {
        var cam = Node.FindGlobal("Main Camera")!.GetComponent<Camera>()!;
        var p = cam.WorldToScreenPoint(Logic.getMapGrid(id)!.Node.Position);
        return new Vector2(p.X, p.Y);
    }

    public void Click(Vector2 at, int button = 0)
    {
        // Move, press and release each get their own frame, so the editor sees them as separate
        // states.
        Host.Input.MoveMouse(at);
        Host.Step();
        Host.Input.MouseDown(button, at);
        Host.Step();
        Host.Input.MouseUp(button);
        Host.Step();
    }

    public void Click(string path) => Click(At(Find(path)));

    public void ClickCell(int id) => Click(AtCell(id));

    /// <summary>A press on one cell, the pointer moved over the others with the button held, and a release.</summary>
    public void Drag(int button, params int[] cells)
    {
        Host.Input.MouseDown(button, AtCell(cells[0]));
        Host.Step();
        // Each target is projected just before its move, so a camera change in an earlier frame is
        // taken into account.
        foreach (var c in cells.Skip(1))
        {
            Host.Input.MoveMouse(AtCell(c));
            Host.Step();
        }
        Host.Input.MouseUp(button);
        Host.Step();
    }

    public void Type(string path, string text)
    {
        var field = Find(path).GetComponent<InputField>()!;
        Click(At(field.Node));
        // Selecting the old text makes the typed text replace it instead of adding to it.
        field.SelectAll();
        Host.Input.Type(text);
        Host.Step();
        Host.Input.KeyPress(KeyCode.Tab);
        Host.Step();
    }

    public void Keys(params KeyCode[] keys)
    {
        foreach (var k in keys) Host.Input.KeyDown(k);
        Host.Step();
        // Modifiers come first in the list and are released last: for Ctrl+Z, Z goes up before
        // Ctrl.
        foreach (var k in keys.Reverse()) Host.Input.KeyUp(k);
        Host.Step();
    }

    /// <summary>
    /// Modes by index: 0 monster, 1 birth, 2 forbidden, 3 decoration, 4 random monsters, 5
    /// treasure, 6 safe, 7 refuge, 8 battle.
    /// </summary>
    public void Toggle(int index) => Click("centerbottom/" + MapEditorUI.ToggleModes[index].Path["centerbottom/".Length..]);

    /// <summary>
    /// Returns false when the frames run out, so callers must assert the result.
    /// </summary>
    public bool Until(Func<bool> condition, int frames = 600) => Host.StepUntil(condition, frames);

    /// <summary>Opens a scene from the scene panel's dropdown and builds the grid over it.</summary>
    public void OpenSceneAndBuild(string filter, string expectedFile)
    {
        Click("leftgroup2/createmap");
        Assert.True(Find("CreateMap").ActiveSelf);
        Click("CreateMap/Text (1)/Dropdown");
        Host.Input.Type(filter);
        Host.Step();
        Host.Input.KeyPress(KeyCode.Return);
        Host.Step();
        Assert.Equal(expectedFile, Find("CreateMap/Text (1)/Dropdown").GetComponent<Dropdown>()!.CaptionText!.Content);
        Click("CreateMap/confirm");
        Assert.False(Find("CreateMap").ActiveSelf);
        // Loading spans several frames; the grid is requested only once the map has a size and the
        // camera framing is over.
        Assert.True(Until(() => Logic.getMapData().Width > 0 && !Logic.IsFraming, 120));
        Click("leftgroup2/creategrid");
        Assert.True(Until(() => Logic.mapgridList.Count > 0 && !Logic.IsBuilding, 200));
    }

    /// <summary>The cell id at a world position (whole units).</summary>
    public int CellAt(int x, int z)
    {
        var d = Logic.getMapData();
        // Ids run row by row from the top-left cell, with z falling: at offset (-30, 20) and width
        // 60, (3, 17) gives 33 + 3 × 60 = 213. There is no range check, so an x beyond the edge
        // yields a cell of a neighbouring row.
        return (x - d.Offset.X) + (d.Offset.Y - z) * d.Width;
    }

    public void Dispose()
    {
        // The overrides are static and would otherwise carry over into the next test.
        FileChooser.Override = null;
        MapEditorUI.FilePathOverride = null;
        Host.Dispose();
        Log.Dispose();
        Persistent.Dispose();
        Content.Dispose();
    }
}
