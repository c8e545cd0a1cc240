using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Framework;

/// <summary>
/// The server's clock as seen from the device. The logic hands over the server's time whenever a
/// message carries one; every later query adds the device time elapsed since then. Until the first
/// hand-over the server time is the device time. The component itself lives on the "ServerTool"
/// node under "Manager" (made through <see cref="InstanceTool.CreateInst{T}"/>) for on-screen use.
/// </summary>
public class ServerTool : Component
{
    /// <summary>The device time (ms since 1970 UTC) when the server time was last set.</summary>
    public static long local;

    /// <summary>The server's time (ms since 1970 UTC) at that moment.</summary>
    public static long server;

    private static Func<long>? deviceClock;

    /// <summary>
    /// The device's wall clock in ms since 1970-01-01 UTC. The real clock unless set (tests set a
    /// manual one); null restores the real clock.
    /// </summary>
    [AllowNull]
    public static Func<long> DeviceClock
    {
        get => deviceClock ?? RealClock;
        set => deviceClock = value;
    }

    // Read in UTC: a local reading converted back would be ambiguous in the hour the clocks repeat.
    private static long RealClock() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Takes <paramref name="time"/> as the server's time now.</summary>
    public static void SetTimeStamp(long time)
    {
        local = DeviceClock();
        server = time;
    }

    /// <summary>The server's time now. Follows the device's wall clock, so setting that clock shifts it too.</summary>
    public static long GetTimeStamp() => DeviceClock() + server - local;

    /// <summary>The local calendar date and time of <see cref="GetTimeStamp"/>.</summary>
    public static DateTime GetDateTime() => GTool.GetDateTime(GetTimeStamp());

    /// <summary>
    /// The time left until <paramref name="time"/> (server ms), as "mm:ss" or "HH:mm:ss";
    /// <paramref name="empty"/> when <paramref name="time"/> is 0 (nothing scheduled).
    /// </summary>
    public static string FormatRecvTime(long time, string empty) =>
        time == 0 ? empty : GTool.FormatTime(time - GetTimeStamp());

    /// <summary>Shows the server time at the bottom of the screen (for testing) from now on.</summary>
    public static ServerTool ShowTimeLoger()
    {
        var tool = InstanceTool.CreateInst<ServerTool>("ServerTool");
        tool.showTime = true;
        return tool;
    }

    /// <summary>Whether the component draws the server time label.</summary>
    public bool showTime;

    /// <summary>The label: "时间:" and the server's local date and time in the default text of the platform.</summary>
    public static string TimeLabel => "时间:" + GetDateTime();

    public override int GuiOrder => LogerShow.OverlayGuiOrder;

    protected override void OnGUI()
    {
        if (showTime) Gui.Label(new Rect(0, Screen.Height - 40, 800, 20), TimeLabel);
    }
}
