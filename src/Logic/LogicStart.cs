using Framework;
using Logic;

/// <summary>
/// The entry of the game logic: the script host makes one and calls <see cref="Run"/> once the
/// assembly is loaded, and <see cref="OnApplicationQuit"/> when the application quits.
/// </summary>
public sealed class LogicStart
{
    private GameClient? client;
    private bool quit;

    public void Run()
    {
        Loger.Info("Logic: started");
        GameSound.Reset();
        DebugOverlays.Start();
        // State the server sends at any time, often before the panel that shows it is open: the
        // bus keeps the latest of each, and panels subscribe with replay (see README, "State messages").
        NetEvents.KeepState();
        GamePanels.Init();
        WorldMgr.Start();
        GamePanels.ShowLogin();
        PlatformAccount.Start();
        IntroCinema.Init();
        // The game's first screen is up: the hot update's screen (when one ran) may close now.
        EventMgr.ins.DispatchInt(AppUpdate.APP_UPDATE_STATE, 100);
        LogicSettings.Load(settings =>
        {
            if (quit) return;
            client = new GameClient(settings);
            GameClient.ins = client;
            client.Start();
        });
    }

    public void OnApplicationQuit()
    {
        quit = true;
        IntroCinema.Shutdown();
        // Closing the panels drops their bus listeners, which outlive the app on the process-wide bus.
        GamePanels.CloseAll();
        WorldMgr.Shutdown();
        GameSound.StopMusic();
        PlatformAccount.Stop();
        client?.Stop();
        client = null;
        GameClient.ins = null;
        Loger.Info("Logic: stopped");
    }
}
