using Framework;

namespace Logic;

/// <summary>
/// The logic's panels and how they open: ids, the package, the layout of each and the modal
/// backdrop. Panels are script classes named by their full names (the framework's panel bridge).
/// </summary>
public static class GamePanels
{
    public const int Login = 1, Main = 2, Dialog = 3, Prompt = 4, Settings = 5;
    public const string Pack = "UI/Game";
    public const string CommonPack = "UI/Common";

    /// <summary>Sets up the panel manager and loads the backdrop of modal panels.</summary>
    public static void Init()
    {
        var mgr = FPanelMgr.ins;
        mgr.Init();
        mgr.CreateObject(CommonPack, "Backdrop", backdrop =>
        {
            if (backdrop != null) FPanelMgr.ins.SetModel(backdrop);
        });
    }

    public static void ShowLogin() => Show<LoginPanel>(Login, "LoginPanel", WinType.FullScreen, null);

    public static void ShowMain() => Show<MainPanel>(Main, "MainPanel", WinType.FullScreen, null);

    /// <summary>A modal question; <paramref name="onOk"/> runs when the player confirms.</summary>
    public static void ShowDialog(string title, string text, Action? onOk = null) =>
        Show<DialogPanel>(Dialog, "DialogPanel", WinType.ModalCentered, new DialogPanel.Data(title, text, onOk));

    /// <summary>The settings panel (volumes), modal.</summary>
    public static void ShowSettings() => Show<SettingsPanel>(Settings, "SettingsPanel", WinType.ModalCentered, null);

    /// <summary>A message that floats up above every panel and fades away.</summary>
    public static void ShowPrompt(string text) => Show<PromptPanel>(Prompt, "PromptPanel", WinType.Centered, text, topState: 1);

    public static void CloseAll() => FPanelMgr.ins.CloseAll(int.MaxValue);

    private static void Show<T>(int id, string panel, int winType, object? data, int topState = 0) where T : ScriptPanel =>
        FPanelMgr.ins.ShowUI(new PanelOptions
        {
            Id = id, Clazz = typeof(T).FullName!, Package = Pack, Panel = panel, Data = data,
            WinType = winType, TopState = topState,
            // Full-screen panels are kept for the next opening; dialogs and prompts are made anew.
            IsAutoClear = winType != WinType.FullScreen,
        });
}
