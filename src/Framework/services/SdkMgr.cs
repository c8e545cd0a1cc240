using Engine;

namespace Framework;

/// <summary>
/// The bridge to the publisher's platform SDK: calls go to the platform class by method name
/// (<see cref="SdkBridge"/>), and its answers arrive as messages to the persistent node "SdkMgr",
/// where they become log lines and bus events. Failures never reach the logic: they are logged
/// as "callSdk error:" and a text call answers "".
/// </summary>
public sealed class SdkMgr : Component
{
    public const string JavaClass = "com.corvane.qmrx.hollin.HollinSDK";
    public const string NodeName = "SdkMgr";

    public const string SDK_ON_LOGIN = "SDK_ON_LOGIN";
    public const string SDK_ON_LOGOUT = "SDK_ON_LOGOUT";
    public const string SDK_ON_EXIT_GAME = "SDK_ON_EXIT_GAME";
    public const string SDK_ON_PAY_RESULT = "SDK_ON_PAY_RESULT";
    public const string SDK_ON_ADDICT = "SDK_ON_ADDICT";

    /// <summary>1 when the game uses the SDK (set at start from the start component's setting).</summary>
    public static int GameUseSdk = 0;

    public static Action? alert_callback;

    private static SdkMgr? _node;

    /// <summary>Whether the bridge node exists in the running app.</summary>
    public static bool IsInit => _node != null && _node.IsAlive;

    /// <summary>Makes the persistent node "SdkMgr" with this component, once.</summary>
    public static void InitSDK()
    {
        if (IsInit || EngineApp.Current == null) return;
        var node = new Node(NodeName);
        node.DontDestroyOnLoad();
        _node = node.AddComponent<SdkMgr>();
    }

    public static void CallSdkAction(string javaFuncName, object?[] args)
    {
        try { SdkBridge.Call(JavaClass, javaFuncName, args); }
        catch (Exception e) { Loger.Error("callSdk error:" + e.Message); }
    }

    public static string CallSdkFunc(string javaFuncName, object?[] args)
    {
        try { return SdkBridge.Call(JavaClass, javaFuncName, args)?.ToString() ?? ""; }
        catch (Exception e)
        {
            Loger.Error("callSdk error:" + e.Message);
            return "";
        }
    }

    public static void Login() => CallSdkAction("Login", []);
    public static void SetUserId(string uid) => CallSdkAction("SetUserId", [uid]);
    public static void AccountSwitch() => CallSdkAction("AccountSwitch", []);
    public static void ExitGame() => CallSdkAction("ExitGame", []);
    public static string GetChannel() => CallSdkFunc("GetChannel", []);
    public static string GetVersion() => CallSdkFunc("GetVersion", []);
    public static string GetExt() => CallSdkFunc("GetExt", []);
    public static void SubmitGameInfo(string value) => CallSdkAction("SubmitGameInfo", [value]);
    public static void PayOpen(string value) => CallSdkAction("PayOpen", [value]);
    public static void AntiAddictClearFlag() => CallSdkAction("AntiAddictClearFlag", []);
    public static void AntiAddictListener() => CallSdkAction("AntiAddictListener", []);
    public static void AntiAddictStart() => CallSdkAction("AntiAddictStart", []);
    public static void AntiAddictStop() => CallSdkAction("AntiAddictStop", []);
    public static void Vibrate(int length) => CallSdkAction("Vibrate", [length]);

    public static void ShowAlert(string title, string message, Action? callback)
    {
        if (callback != null && alert_callback != null) Loger.Error("SDK ShowAlert CallBack ReWrite!!!!!!!!!!!!");
        alert_callback = callback;
        CallSdkAction("ShowAlert", [title, message]);
    }

    // Answers of the platform, delivered as messages to this node on the main thread.

    public void OnLogin(string value)
    {
        // The answer may carry the account's credentials: it is never written to the log.
        Loger.Info("OnLogin:");
        EventMgr.ins.DispatchStr(SDK_ON_LOGIN, value);
    }

    public void OnLogOut(string value) => Answer("OnLogOut:", SDK_ON_LOGOUT, value);
    public void OnExitGame(string value) => Answer("OnExitGame:", SDK_ON_EXIT_GAME, value);
    public void OnPayResult(string value) => Answer("OnPayResult:", SDK_ON_PAY_RESULT, value);
    public void OnAddictInstruction(string value) => Answer("OnAddictInstruction:", SDK_ON_ADDICT, value);
    public void OnLoger(string value) => Loger.Info("----SDK LOGER: " + value);

    public void OnAlertCallBack()
    {
        var cb = alert_callback;
        alert_callback = null;
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Loger.Error(e); }
    }

    private static void Answer(string line, string evt, string value)
    {
        Loger.Info(line + value);
        EventMgr.ins.DispatchStr(evt, value);
    }
}
