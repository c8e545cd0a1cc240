/*
 * Breaks connections and connect attempts in different ways and checks that each outcome is
 * reported once and leaves the client in a known state. The first tests send damaged, oversized or
 * cut-off data from a RawPeer and count calls of the closed callback. The rest look at connecting:
 * failures, attempts still pending, and attempts replaced by a newer one, where each accepted
 * attempt must get its own answer. Results arrive through callbacks while frames are stepped, so a
 * test that withholds steps can hold a completion back.
 */
using System.Net;
using System.Net.Sockets;
using Framework;

namespace Framework.Tests.Net;

public class SocketFaultTests
{
    private static byte[] Frame(uint id, byte[] body) => NetVarStream.EncodeFrame(id, body);

    public enum Fault { MidFrame, Reset, GoneBetweenFrames, Garbage, Oversized }

    /// <summary>
    /// The second value is text expected in the error log; an empty one skips that check.
    /// </summary>
    [Theory]
    [InlineData(Fault.MidFrame, "Net Disconn")]
    [InlineData(Fault.Reset, "")]
    [InlineData(Fault.GoneBetweenFrames, "Net Disconn")]
    [InlineData(Fault.Garbage, "Net bad varint")]
    [InlineData(Fault.Oversized, "Net frame too long")]
    public void A_broken_connection_is_logged_and_reported_once(Fault fault, string logged)
    {
        using var n = new NetTest();
        var peer = n.StartPeer();
        int closed = 0;
        var got = new List<uint>();
        n.Net.SetClosedFunc(() => closed++);
        n.Net.AddHandler(3, (i, _) => got.Add(i));
        Assert.True(n.Connect("127.0.0.1", peer.Port));
        peer.Accept();
        // A healthy frame goes first, so the test can tell whether data received before the fault
        // is still dispatched.
        peer.Send(Frame(3, [1, 2, 3]));
        switch (fault)
        {
            case Fault.MidFrame:
                peer.Send(0x04, 10, 1, 2, 3); // announces ten bytes, sends three
                peer.Client!.Close();
                break;
            case Fault.Reset:
                // A reset may throw away data the client has not read yet, which is why the check
                // for message 3 leaves this case out.
                peer.Reset();
                break;
            case Fault.GoneBetweenFrames:
                peer.Client!.Close();
                break;
            // Here and in the oversized case the peer stays open, so the client itself has to end
            // the connection.
            case Fault.Garbage:
                // A 64-bit varint has at most ten bytes, and 0xFF always announces another, so
                // eleven of them never form a number.
                peer.Send(Enumerable.Repeat((byte)0xFF, 11).ToArray());
                break;
            case Fault.Oversized:
                // 16 MiB + 1: refused from the header alone, nothing that large follows.
                peer.Send(Frame(4, [])[..1].Concat(VarintBytes(NetVarStream.DefaultMaxFrameLength + 1UL)).ToArray());
                break;
        }
        Assert.True(n.StepUntil(() => closed > 0), "the close was never reported");
        // More frames after the first report would expose a second one.
        n.T.Host.Steps(5);
        Assert.Equal(1, closed);
        Assert.False(n.Net.IsConnect());
        if (logged.Length > 0) Assert.Contains(n.T.Errors, e => e.Contains(logged));
        if (fault != Fault.Reset) Assert.Equal([3u], got); // what arrived before the break is still handed out
    }

    [Fact]
    public void The_frame_limit_is_a_setting()
    {
        using var n = new NetTest();
        var peer = n.StartPeer();
        int closed = 0;
        n.Net.SetClosedFunc(() => closed++);
        n.Net.MaxFrameLength = 1000;
        Assert.True(n.Connect("127.0.0.1", peer.Port));
        peer.Accept();
        var got = 0;
        n.Net.AddHandler(1, (_, _) => got++);
        // The limit is inclusive: 1000 bytes pass and are dispatched, 1001 are refused and close
        // the connection.
        peer.Send(Frame(1, new byte[1000]));
        peer.Send(Frame(1, new byte[1001]));
        Assert.True(n.StepUntil(() => closed > 0));
        Assert.Equal(1, got);
        Assert.Contains(n.T.Errors, e => e.Contains("length 1001 > limit 1000"));
    }

    /// <summary>
    /// One row is refused by the machine, the other fails at name lookup, since names under
    /// .invalid are reserved never to resolve.
    /// </summary>
    public static IEnumerable<object[]> Unreachable()
    {
        yield return ["127.0.0.1", ClosedPort()];
        yield return ["no-such-host.invalid", 80];
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The socket never listens, so a connect to that port
    /// is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port; // closed again when this returns
    }

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_failed_connect_is_logged_and_reported_false(string host, int port)
    {
        using var n = new NetTest();
        // False is the value passed to the callback; the helper itself asserts that Net.Connect
        // accepted the attempt.
        Assert.False(n.Connect(host, port));
        Assert.Contains(n.T.Errors, e => e.StartsWith("连接失败:"));
        Assert.Equal(SocketItem.STATE.close, n.Net.socket.m_State);
        n.T.Host.Steps(3);
    }

    [Fact]
    public void A_pending_connect_refuses_a_new_one_until_its_deadline_and_the_late_attempt_changes_nothing()
    {
        using var n = new NetTest();
        var server = n.StartServer();
        // A listener whose accept queue is full drops new handshakes, so a connect to it stays pending.
        using var full = new RawPeer(IPAddress.Loopback, backlog: 0);
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Not awaited, because attempts beyond the accept queue may never complete.
                _ = f.ConnectAsync(IPAddress.Loopback, full.Port);
                fillers.Add(f);
            }
            // Gives the fillers time to occupy the queue before the client tries.
            Thread.Sleep(50);

            var results = new List<(string, bool)>();
            Assert.True(n.Net.Connect("127.0.0.1", full.Port, ok => results.Add(("first", ok)), 200));
            // Three frames of 1/60 s are 50 ms, well inside the 200 ms time-out, so the attempt is
            // still pending.
            n.T.Host.Steps(3);
            Assert.Equal(SocketItem.STATE.connecting, n.Net.socket.m_State);
            // A refused call returns false and its callback never runs; the results are checked
            // for that below.
            Assert.False(n.Net.Connect("127.0.0.1", server.Port, ok => results.Add(("refused", ok)), 200));
            Assert.True(n.Logged("Network connecting Time:"));

            // One long frame moves the host clock to about 300 ms, past the first attempt's
            // deadline, without a real wait.
            n.T.Host.Step(0.25f);
            Assert.True(n.Net.Connect("127.0.0.1", server.Port, ok => results.Add(("second", ok)), 200));
            Assert.True(n.StepUntil(() => results.Count == 2));
            n.T.Host.Steps(5);
            Assert.Contains(("second", true), results);
            // The replaced attempt still gets its answer, so its caller is not left waiting.
            Assert.Contains(("first", false), results);
            Assert.DoesNotContain(results, r => r.Item1 == "refused");
            Assert.True(n.Net.IsConnect());
            Assert.True(NetTest.WaitUntil(() => server.Sessions.Count == 1));
        }
        finally
        {
            foreach (var f in fillers) f.Dispose();
        }
    }

    [Fact]
    public void An_attempt_superseded_after_its_connect_succeeded_reports_false_and_leaves_the_new_one()
    {
        using var n = new NetTest();
        var server = n.StartServer();
        var results = new List<(string, bool)>();
        // A time-out of 0 lets the next Connect replace this one before its completion has run.
        Assert.True(n.Net.Connect("127.0.0.1", server.Port, ok => results.Add(("first", ok)), 0));
        // The server has accepted the first connection, but no frame has been stepped, so the
        // client has not yet processed its success.
        Assert.True(NetTest.WaitUntil(() => server.AcceptedCount == 1));
        Assert.True(n.Net.Connect("127.0.0.1", server.Port, ok => results.Add(("second", ok)), 0));
        Assert.True(n.StepUntil(() => results.Count == 2));
        n.T.Host.Steps(3);
        Assert.Equal([("first", false), ("second", true)], results);
        Assert.True(n.Net.IsConnect());
        // The server accepted two connections, so one remaining session means the client closed
        // the superseded socket.
        Assert.True(NetTest.WaitUntil(() => server.Sessions.Count == 1));
    }

    [Fact]
    public void A_time_out_of_minus_one_refuses_every_new_connect_while_pending()
    {
        using var n = new NetTest();
        var server = n.StartServer();
        bool? first = null;
        Assert.True(n.Net.Connect("127.0.0.1", server.Port, ok => first = ok, -1));
        // With -1 the stored deadline is already in the past, yet the next Connect must be
        // refused: a negative time-out does not count as expired.
        Assert.True(n.Net.socket.m_ConnectTimeout < Engine.Time.RealTimeSinceStartup);
        Assert.False(n.Net.Connect("127.0.0.1", server.Port, null, -1));
        Assert.True(n.StepUntil(() => first != null));
        Assert.True(first);
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set on every byte but the last.
    /// 16 MiB + 1 becomes 81 80 80 08. It lets a test announce a length without building a body of
    /// that size.
    /// </summary>
    private static byte[] VarintBytes(ulong v)
    {
        var r = new List<byte>();
        while (v >= 0x80) { r.Add((byte)(v | 0x80)); v >>= 7; }
        r.Add((byte)v);
        return r.ToArray();
    }
}
