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

    // winType: 0 full screen, 1 centred, 11 centred and modal (with the backdrop below it).
    private const int FullScreen = 0, Centred = 1, CentredModal = 11;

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

    public static void ShowLogin() => Show<LoginPanel>(Login, "LoginPanel", FullScreen, null);

    public static void ShowMain() => Show<MainPanel>(Main, "MainPanel", FullScreen, null);

    /// <summary>A modal question; <paramref name="onOk"/> runs when the player confirms.</summary>
    public static void ShowDialog(string title, string text, Action? onOk = null) =>
        Show<DialogPanel>(Dialog, "DialogPanel", CentredModal, new DialogPanel.Data(title, text, onOk));

    /// <summary>The settings panel (volumes), modal.</summary>
    public static void ShowSettings() => Show<SettingsPanel>(Settings, "SettingsPanel", CentredModal, null);

    /// <summary>A message that floats up above every panel and fades away.</summary>
    public static void ShowPrompt(string text) => Show<PromptPanel>(Prompt, "PromptPanel", Centred, text, topState: 1);

    public static void CloseAll() => FPanelMgr.ins.CloseAll(int.MaxValue);

    private static void Show<T>(int id, string panel, int winType, object? data, int topState = 0) where T : ScriptPanel =>
        // Thick 100 keeps room in depth between stacked panels; full-screen ones are cached for reuse.
        FPanelMgr.ins.ShowUI(id, data, null, typeof(T).FullName!, Pack, panel, winType, 0, 100, false, topState, 0, 0, winType != FullScreen, 0);
}
