using Engine;
using Widgets;

namespace Framework;

/// <summary>
/// The component on the root node of the start scene. When it is created it keeps the screen
/// awake, makes its node persistent and runs the start sequence; every frame it raises "UPDATE".
/// The node must have a direct child "RoleCamera" with a camera whose first child is the role light.
/// </summary>
public sealed class GameStart : Component
{
    public const string UPDATE = "UPDATE";
    public const string UPDATE_SECOND = "UPDATE_SECOND";

    // Designer-set fields, in scene order.
    public string? ResRootPath;
    public bool IsEditor;
    public bool IsUpdate;
    public bool IsSDK;
    public bool IsDebug;
    public bool IsGuide = true;
    public string AssetPathBase = "";

    protected override void Awake()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        Node.DontDestroyOnLoad();
        Run();
    }

    protected override void Update() => EventMgr.ins.Dispatch(UPDATE);

    /// <summary>The start sequence, in its fixed order.</summary>
    public void Run()
    {
        var config = AppConfig.ins;
        config.ResRootPath = ResRootPath;
        config.IsEditor = false;
        config.IsDebug = IsDebug;
        SdkMgr.GameUseSdk = IsSDK ? 1 : 0;
        // From here on every panel class the game logic names is a script class.
        config.CreateClazzByName = FUIPanelBar.CreateClazzByName;
        config.GameStartFunc = () => RunILMain();
        GTool.isShowGuide = IsGuide;

        var roleCamera = Node.Find("RoleCamera");
        ActorTool.RoleCamera = roleCamera?.GetComponent<Camera>();
        ActorTool.FuiCamera = FindStageCamera();
        ActorTool.ChangePostProcessProfile = ChangePostProcessProfile;
        ActorTool.ChangePostProcessShow = ChangePostProcessShow;
        ActorTool.RoleLight = roleCamera != null && roleCamera.ChildCount > 0 ? roleCamera.GetChild(0) : null;

        UpdateTool.isUseUpdateFile = IsUpdate;
        SocketBase.ins.SetUnmarshalFunc(null);
        // The UI package defers its releases through the timers, 100 ms later.
        UIConfig.RunLater = action => DelayTool.ins?.AddDelay(action, 100, 1);
        Tween.Init();
        GEMRuntime.Create();
        DelayTool.ins!.AddDelay(DispatchUpdateSecond, 1000, -1);
        SetContentServer();

        if (!IsUpdate)
        {
            config.GameStartFunc();
            return;
        }
        AppUpdate.Created(isGameStart: true, package: 1, isAutoLoad: false, delOldState: -1);
        UpdateUI.LoadUI();
    }

    /// <summary>Attaches the script host to the start node; what <see cref="AppConfig.GameStartFunc"/> runs.</summary>
    public void RunILMain()
    {
        // The logic starts once per process, however often the start action is invoked.
        if (Node.GetComponent<ILMain>() != null)
        {
            Loger.Warn("GameStart: the script host is already attached.");
            return;
        }
        Node.AddComponent<ILMain>();
    }

    /// <summary>The camera of the node carrying the UI stage camera, searched below the start node.</summary>
    private Camera? FindStageCamera()
    {
        foreach (var n in Node.SelfAndDescendants())
        {
            if (n == Node || n.GetComponent<StageCamera>() == null) continue;
            return n.GetComponent<Camera>();
        }
        return null;
    }

    /// <summary>The local development server in debug builds, else the release server from the settings.</summary>
    private void SetContentServer()
    {
        if (IsDebug)
        {
            var local = ClientSettings.ins.LocalContentServerUrl;
            UpdateFilePath.ServerPath = local + "/{0}";
            UpdateFilePath.FilesPath = local + "/{0}/{1}";
            return;
        }
        var release = ClientSettings.ins.ContentServerUrl;
        if (release.Length == 0) Loger.Warn("GameStart: no release content server is set (contentServer in " + ClientSettings.FileName + ").");
        UpdateFilePath.ServerPath = release + "/android_file/{0}";
        UpdateFilePath.FilesPath = release + "/android_file/{0}/{1}";
    }

    /// <summary>Switches both the post-processing layer and the volume on the role camera on or off.</summary>
    public static void ChangePostProcessShow(bool isShow)
    {
        var node = ActorTool.RoleCamera?.Node;
        if (node == null)
        {
            Loger.Warn("ChangePostProcessShow: there is no role camera.");
            return;
        }
        if (node.GetComponent<PostProcessLayer>() is { } layer) layer.Enabled = isShow;
        if (node.GetComponent<PostProcessVolume>() is { } volume) volume.Enabled = isShow;
    }

    /// <summary>Gives the role camera's volume a profile (null clears it); anything else is refused.</summary>
    public static void ChangePostProcessProfile(object? profile)
    {
        if (profile != null && profile is not PostProcessProfile)
        {
            Loger.Error("ChangePostProcessProfile 中的参数不是 PostProcessProfile 数据");
            return;
        }
        var volume = ActorTool.RoleCamera?.Node.GetComponent<PostProcessVolume>();
        if (volume == null)
        {
            Loger.Warn("ChangePostProcessProfile: the role camera has no post-processing volume.");
            return;
        }
        volume.Profile = (PostProcessProfile?)profile;
    }

    private static void DispatchUpdateSecond() => EventMgr.ins.Dispatch(UPDATE_SECOND);
}
