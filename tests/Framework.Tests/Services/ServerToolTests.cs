/*
 * Tests ServerTool, which keeps a server time as an offset from the device clock. The tests put a
 * settable clock in DeviceClock, hand over a server time with SetTimeStamp, move the clock and
 * read the result. The offset and the clock are static, so the constructor and Dispose reset them
 * around each test.
 */
using Engine;
using Framework;
using Framework.Tests.Tools;

namespace Framework.Tests.Services;

public class ServerToolTests : IDisposable
{
    /// <summary>
    /// The delegate in DeviceClock reads this field on each call, so changing it moves the device
    /// clock at once.
    /// </summary>
    private long device = 1_700_000_000_000;

    public ServerToolTests()
    {
        ServerTool.local = 0;
        ServerTool.server = 0;
        ServerTool.DeviceClock = () => device;
    }

    public void Dispose()
    {
        ServerTool.local = 0;
        ServerTool.server = 0;
        // With no delegate set, ServerTool falls back to the real clock.
        ServerTool.DeviceClock = null;
    }

    [Fact]
    public void Before_the_first_hand_over_the_server_time_is_the_device_time()
    {
        Assert.Equal(device, ServerTool.GetTimeStamp());
    }

    [Fact]
    public void The_server_time_advances_with_the_device_clock()
    {
        const long t = 1_800_000_000_000;
        ServerTool.SetTimeStamp(t);
        device += 1500;
        Assert.Equal(t + 1500, ServerTool.GetTimeStamp());
        // Setting the device clock shifts the server time by the same amount.
        device -= 3_600_000;
        Assert.Equal(t + 1500 - 3_600_000, ServerTool.GetTimeStamp());
        // A new hand-over replaces the offset.
        ServerTool.SetTimeStamp(42);
        // The offset is now counted from 42, so eight milliseconds later the time is 50, with
        // nothing left of the first hand-over.
        device += 8;
        Assert.Equal(50, ServerTool.GetTimeStamp());
    }

    [Fact]
    public void GetDateTime_is_the_local_calendar_time_of_the_server_time()
    {
        using var _ = new ZoneScope(TestZones.Berlin);
        ServerTool.SetTimeStamp(TestZones.Instant(2024, 7, 15, 12, 30, 2));
        device += 60000;
        Assert.Equal(new DateTime(2024, 7, 15, 12, 31, 0), ServerTool.GetDateTime());
    }

    [Theory]
    [InlineData(0L, "未开启")]
    [InlineData(65000L, "01:05")]
    [InlineData(3725000L, "01:02:05")]
    [InlineData(-1000L, "00:00")]
    public void FormatRecvTime_shows_the_time_left_or_the_empty_text(long ahead, string expected)
    {
        ServerTool.SetTimeStamp(1_800_000_000_000);
        device += 5000;
        // Zero stands for "no time set" and gives the empty text. Otherwise the target is relative
        // to the current server time: 3725000 ahead is 01:02:05, and a moment already past shows
        // 00:00.
        long time = ahead == 0 ? 0 : ServerTool.GetTimeStamp() + ahead;
        Assert.Equal(expected, ServerTool.FormatRecvTime(time, "未开启"));
    }

    [Fact]
    public void The_real_clock_is_the_default()
    {
        ServerTool.DeviceClock = null;
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = ServerTool.GetTimeStamp();
        // Bracketed by two readings of the system clock, so no tolerance has to be guessed.
        Assert.InRange(now, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void The_component_lives_on_its_node_under_the_manager()
    {
        using var host = HeadlessHost.Start();
        var tool = InstanceTool.CreateInst<ServerTool>("ServerTool");
        host.Step();
        Assert.Equal("ServerTool", tool.Name);
        Assert.Equal(InstanceTool.ManagerName, tool.Node.Parent?.Name);
        // A second call with the same name returns the existing component instead of adding
        // another.
        Assert.Same(tool, InstanceTool.CreateInst<ServerTool>("ServerTool"));
    }
}
