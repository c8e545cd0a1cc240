using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Framework;

/// <summary>
/// The editor's main screen: scene opening, grid creation, map file open and save, the mode
/// toggles, modify / delete / deselect, undo and redo, and the info texts. Its controls are found
/// by node path under its own node when it is created; the dialogs are children of that node too.
/// </summary>
public sealed partial class MapEditorUI : Component
{
    /// <summary>The default folder of map files: the shipped-content folder + "/other/scene".</summary>
    public static string filePath => FilePathOverride ?? Application.StreamingAssetsPath.TrimEnd('/') + "/other/scene";

    /// <summary>Another default map folder (tests, a designer's own set-up).</summary>
    public static string? FilePathOverride;

    /// <summary>Receives the title with the modified mark whenever it changes (the client puts it on the window).</summary>
    public static Action<string>? TitleSink;

    public const string AppTitle = "地图编辑器";

    public Button? btOpenScene, btLoadSceneConfig, btOtherSaveData, btSaveEditorData, btCreateMapGrid;
    public Button? btShuaXin, btXiuGai, btShanChu, btUndo, btRedo;
    public readonly Toggle?[] togglearr = new Toggle?[9];
    public Text? worldposText, localposText, gridDetailText, titleText, statusText;
    public InputField? fileNameInput, monstercount, borntext;
    public OpenMapUI? openMapUI;
    public AddMonsterUI? addMonsterUI;
    public AddDecorateUI? addDecorateUI;
    public AddRandomMonsterUI? addRandomMonsterUI;
    public UnsavedPrompt? unsavedPrompt;

    private string _shownTitle = "";

    /// <summary>The mode each toggle of <see cref="togglearr"/> sets, and its path.</summary>
    public static readonly (string Path, MapGridType Mode)[] ToggleModes =
    [
        ("centerbottom/addmonster", MapGridType.MONSTER),
        ("centerbottom/addbornpoint", MapGridType.BORN),
        ("centerbottom/addforbiden", MapGridType.FORBIDEN),
        ("centerbottom/adddecorate", MapGridType.DECORATE),
        ("centerbottom/randommonster", MapGridType.RANDOMMONSTER),
        ("centerbottom/treasure", MapGridType.TREASURE),
        ("centerbottom/safearea", MapGridType.SAFEAREA),
        ("centerbottom/refuge", MapGridType.REFUGE),
        ("centerbottom/battle", MapGridType.BATTLE),
    ];

    private static MapEditorLogic Logic => MapEditorLogic.Instance;

    private T? Find<T>(string path) where T : class => Node.Find(path)?.GetComponent<T>();

    private Button? Bind(string path, Action action)
    {
        var b = Find<Button>(path);
        b?.OnClick.AddListener(() => Guard(action));
        return b;
    }

    // Button actions are an edge: a failure is reported to the designer and the editor goes on.
    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            Loger.Error(e);
            MessageBoxUI.showMsg("操作失败：" + e.Message);
        }
    }

    protected override void Awake()
    {
        btOpenScene = Bind("leftgroup2/createmap", openScene);
        btCreateMapGrid = Bind("leftgroup2/creategrid", createMapGrid);
        btLoadSceneConfig = Bind("leftgroup2/openfile", loadSceneConfig);
        btOtherSaveData = Bind("rightgroup/othersave", otherSaveEditorData);
        btSaveEditorData = Bind("rightgroup/savefile", saveEditorData);
        btShuaXin = Bind("centertop/shuaxin", onShuaXin);
        btXiuGai = Bind("centertop/xiugai", onXiuGai);
        btShanChu = Bind("centertop/shanchu", onShanChu);
        btUndo = Bind("centertop/undo", () => Logic.Undo());
        btRedo = Bind("centertop/redo", () => Logic.Redo());
        worldposText = Find<Text>("righttop/Text/Text");
        localposText = Find<Text>("righttop/Text (1)/Text");
        gridDetailText = Find<Text>("righttop/Text (4)");
        titleText = Find<Text>("title");
        statusText = Find<Text>("status");
        fileNameInput = Find<InputField>("leftgroup1/filename");
        monstercount = Find<InputField>("leftgroup1/monstercount");
        borntext = Find<InputField>("leftgroup1/bornpoint");
        openMapUI = Find<OpenMapUI>("CreateMap");
        addMonsterUI = Find<AddMonsterUI>("AddMonster");
        addDecorateUI = Find<AddDecorateUI>("AddDecorate");
        addRandomMonsterUI = Find<AddRandomMonsterUI>("AddRandomMonster");
        unsavedPrompt = Find<UnsavedPrompt>("UnsavedPrompt");
        for (int i = 0; i < ToggleModes.Length; i++)
        {
            var t = Find<Toggle>(ToggleModes[i].Path);
            togglearr[i] = t;
            int index = i;
            t?.OnValueChanged.AddListener(on => Guard(() => OnToggle(index, on)));
        }
    }

    protected override void Start()
    {
        if (Logic.mapEditorUI == null) Logic.mapEditorUI = this;
        updateView();
    }

    private void OnToggle(int index, bool on)
    {
        if (on)
        {
            Logic.setEditorType(ToggleModes[index].Mode);
            return;
        }
        switch (index)
        {
            case 0: addMonsterUI?.showView(false); break;
            case 3: addDecorateUI?.showView(false); break;
            case 4: addRandomMonsterUI?.showView(false); break;
        }
    }

    protected override void Update()
    {
        UpdateTitle();
        if (EventSystem.Selected is InputField { IsFocused: true }) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (!ctrl) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Z) && !shift) Guard(() => Logic.Undo());
        else if (Input.GetKeyDown(KeyCode.Y) || (Input.GetKeyDown(KeyCode.Z) && shift)) Guard(() => Logic.Redo());
        else if (Input.GetKeyDown(KeyCode.S)) Guard(saveEditorData);
    }

    /// <summary>The title: the editor's name, the map's file name and "*" while there are unsaved changes.</summary>
    public string Title
    {
        get
        {
            var name = fileNameInput?.Text is { Length: > 0 } n ? n : Logic.getMapDataMgr().SceneName;
            var t = name.Length > 0 ? AppTitle + " - " + name : AppTitle;
            return Logic.history.IsModified ? t + " *" : t;
        }
    }

    private void UpdateTitle()
    {
        var t = Title;
        if (t == _shownTitle) return;
        _shownTitle = t;
        if (titleText != null) titleText.Content = t;
        TitleSink?.Invoke(t);
    }

    public void ShowStatus(string text)
    {
        if (statusText != null) statusText.Content = text;
        Loger.Info(text);
    }

    // ---- hover and counters ----

    public void onSelectedGrid(int id, int gridtype, Vector3 position)
    {
        var ci = CultureInfo.InvariantCulture;
        if (worldposText != null) worldposText.Content = string.Format(ci, "{0},{1}", position.X, position.Z);
        int w = Math.Max(Logic.getMapData().Width, 1);
        if (localposText != null) localposText.Content = string.Format(ci, "{0},{1}", id % w, id / w);
        var cell = Logic.getMapGrid(id);
        if (cell != null && gridDetailText != null) gridDetailText.Content = cell.getGridDetailText();
    }

    public void updateView()
    {
        updateMonsterCount();
        updateBornText();
    }

    public void updateMonsterCount()
    {
        int n = 0;
        foreach (var m in Logic.getMapData().Monster) n += Math.Max(m.Count, 1);
        monstercount?.SetTextWithoutNotify("怪物数量 " + n);
    }

    public void updateBornText()
    {
        var d = Logic.getMapData();
        int w = Math.Max(d.Width, 1);
        int b = Math.Max(d.Birth, 0);
        borntext?.SetTextWithoutNotify(string.Format(CultureInfo.InvariantCulture, "出生点 {0},{1}", b % w, b / w));
    }

    /// <summary>Switches every toggle that is on off and on again, so its mode applies anew.</summary>
    public void updateEditorGridType()
    {
        foreach (var t in togglearr)
        {
            if (t == null || !t.IsOn) continue;
            t.IsOn = false;
            t.IsOn = true;
            // A group that keeps one toggle on refuses the switch off; the mode still has to apply.
            int i = Array.IndexOf(togglearr, t);
            Logic.setEditorType(ToggleModes[i].Mode);
        }
    }

    /// <summary>The mode toggle that is on, or -1.</summary>
    public int OnToggleIndex()
    {
        for (int i = 0; i < togglearr.Length; i++) if (togglearr[i]?.IsOn == true) return i;
        return -1;
    }
}
