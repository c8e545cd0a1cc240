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
        LogicSettings.Load(settings =>
        {
            if (quit) return;
            client = new GameClient(settings);
            client.Start();
        });
    }

    public void OnApplicationQuit()
    {
        quit = true;
        client?.Stop();
        client = null;
        Loger.Info("Logic: stopped");
    }
}
