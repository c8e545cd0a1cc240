/*
 * Logs one line when constructed, one on Run and one on OnApplicationQuit.
 */
using Framework;

public sealed class LogicStart
{
    public LogicStart() => Loger.Info("testlogic: created");

    public void Run() => Loger.Info("testlogic: run");

    public void OnApplicationQuit() => Loger.Info("testlogic: quit");
}
