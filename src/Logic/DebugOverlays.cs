using Engine;
using Framework;

namespace Logic;

/// <summary>
/// The in-game log window and the frame-rate label for testing on a device: shown in debug runs
/// (--debug) or when the persistent setting "GAME_DEBUG_OVERLAYS" is 1. The log window's
/// "日志开关" pauses and resumes the logic's lines in the window (engine errors still arrive).
/// </summary>
public static class DebugOverlays
{
    public const string SettingKey = "GAME_DEBUG_OVERLAYS";
    public const string NodeName = "DebugOverlays";

    /// <summary>Whether the overlays are wanted in this run.</summary>
    public static bool Wanted => AppConfig.ins.IsDebug || Prefs.GetInt(SettingKey, 0) == 1;

    /// <summary>Adds the overlays when wanted (once per run); the node survives scene loads.</summary>
    public static void Start()
    {
        if (!Wanted || Node.FindGlobal(NodeName) != null) return;
        var node = new Node(NodeName);
        node.AddComponent<DontDestroy>();
        node.AddComponent<FpsTool>();
        node.AddComponent<LogerShow>();
        LogerShow.ChangeLogerFunc = SwitchLogicLines;
        Loger.Info("Logic: debug overlays on (log window, FPS)");
    }

    private static void SwitchLogicLines()
    {
        if (LogerShow.ins is not { } window) return;
        if (Loger.Window == null)
        {
            Loger.Window = window;
            Loger.Info("Logic: log lines on");
        }
        else
        {
            Loger.Info("Logic: log lines off");
            Loger.Window = null;
        }
    }
}
