/*
 * Drives the real socket client against a loopback peer that misbehaves on purpose, and checks its
 * limits on queued messages, queued bytes, idle time and memory. In the connection tests NetTest
 * supplies the host and client, StartPeer the listener, and Connect steps frames until the outcome
 * is known; Accept then gives the test its end of the connection. Received frames queue up without
 * any stepping, while dispatch and the closed callback need a Step. The choice between WaitUntil,
 * which lets the queue fill, and StepUntil, which lets it drain, therefore decides what a test
 * observes.
 */
using System.Net;
using System.Net.Sockets;
using Framework;

namespace Framework.Tests.Net;

/// <summary>A server on loopback that floods, sends huge frames, stalls or closes with a backlog.</summary>
public class HostileServerTests
{
    private static byte[] Frame(uint id, byte[] body) => NetVarStream.EncodeFrame(id, body);

    private static byte[] Frames(int count, uint id, int size)
    {
        // One encoded frame is repeated, so copy i starts at i * one.Length. Frames(12, 1, 2) has
        // four bytes per frame (id, length, two of body), 48 in all.
        var one = Frame(id, new byte[size]);
        var all = new byte[one.Length * count];
        for (var i = 0; i < count; i++) one.CopyTo(all, i * one.Length);
        return all;
    }

    [Fact]
    public void The_queue_limits_are_settings_with_defaults_sized_for_the_game()
    {
        var s = new SocketItem();
        Assert.Equal(8L * 1024 * 1024, s.MaxQueuedBytes);
        Assert.Equal(10_000, s.MaxQueuedMessages);
        Assert.Equal(60_000, s.ReadIdleTimeout);
    }

    public enum Flood { Messages, Bytes }

    [Theory]
    [InlineData(Flood.Messages)]
    [InlineData(Flood.Bytes)]
    public void A_flood_past_the_queue_limit_closes_the_connection_with_a_clear_line(Flood flood)
    {
        using var n = new NetTest();
        var peer = n.StartPeer();
        var closed = 0;
        n.Net.SetClosedFunc(() => closed++);
        // Each case must hit its own limit first: 1000 bodies of 3 bytes are only 3000 bytes, and
        // 10 bodies of 1 MiB are only 10 messages.
        n.Net.MaxQueuedMessages = 200;
        n.Net.MaxQueuedBytes = 3 * 1024 * 1024;
        Assert.True(n.Connect("127.0.0.1", peer.Port));
        peer.Accept();
        var sent = flood == Flood.Messages ? Frames(1000, 1, 3) : Frames(10, 1, 1024 * 1024);
        // Written by another thread: the client stops reading once it has closed.
        var writer = Task.Run(() => { try { peer.Send(sent); } catch (SocketException) { } });

        // No frame is stepped while the flood arrives, so nothing is dispatched and the queue fills.
        Assert.True(NetTest.WaitUntil(() => n.Errors().Any(e => e.StartsWith("Net receive queue full")), 20), "the queue limit was never hit");
        Assert.True(n.Net.socket.QueuedCount <= 200);
        Assert.True(n.Net.socket.QueuedBytes <= 3 * 1024 * 1024);
        Assert.True(n.StepUntil(() => closed > 0));
        // Extra frames give a second report the chance to show up before the count is checked.
        n.T.Host.Steps(3);
        Assert.Equal(1, closed);
        Assert.Equal(0, n.Net.socket.QueuedCount);
        var line = n.Errors().Single(e => e.StartsWith("Net receive queue full"));
        // Only bodies are counted: 200 * 3 = 600 bytes, and 3 * 1,048,576 = 3,145,728. Both sit
        // exactly on the limit, so a queue may reach it and the next message is the one refused.
        Assert.Contains(flood == Flood.Messages ? ": 200 messages, 600 bytes waiting" : ": 3 messages, 3145728 bytes waiting", line);
        Assert.EndsWith("closing the connection", line);
        // Leaving the method disposes the peer's socket, so the writer has to be finished with it
        // by then.
        Assert.True(SpinWait.SpinUntil(() => writer.IsCompleted, 5000));
    }

    [Fact]
    public void A_server_that_stalls_inside_a_frame_is_given_up_after_the_idle_limit()
    {
        using var n = new NetTest();
        var peer = n.StartPeer();
        var closed = 0;
        bool? reconnected = null;
        // The usual reconnect from the closed callback, as the logic does it.
        n.Net.SetClosedFunc(() =>
        {
            closed++;
            n.Net.Connect("127.0.0.1", peer.Port, ok => reconnected = ok, 3000);
        });
        n.Net.ReadIdleTimeout = 300;
        Assert.True(n.Connect("127.0.0.1", peer.Port));
        peer.Accept();
        peer.Send(0x01, 0x64, 1, 2, 3); // announces 100 bytes, sends three, then nothing
        Assert.True(n.StepUntil(() => closed > 0, 5), "a stalled server was never given up");
        Assert.Contains(n.Errors(), e => e == "Net read idle: nothing received for 300 ms; closing the connection");
        Assert.True(n.StepUntil(() => reconnected != null));
        Assert.True(reconnected);
        peer.Accept();
        Assert.True(n.Net.IsConnect());
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_header_that_announces_a_huge_body_costs_only_what_arrives()
    {
        using var listener = new RawPeer(IPAddress.Loopback);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect(IPAddress.Loopback, listener.Port);
        listener.Accept();
        // 16 MiB announced, 10 bytes sent, then the server goes away.
        listener.Send([.. Frame(1, [])[..1], 0x80, 0x80, 0x80, 0x08, .. new byte[10]]);
        listener.Client!.Close();
        var stream = new NetVarStream(client);
        // This also consumes the id, so the next varint read is the announced length.
        stream.ReadUInt64(); // warm the reader up before measuring
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it; the read has to happen on this thread to be measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<NetClosedException>(() => stream.ReadBytes((int)stream.ReadUInt64()));
        var cost = GC.GetAllocatedBytesForCurrentThread() - before;
        // 256 KiB is a 64th of the announced size, so a buffer allocated up front from the header
        // would fail here.
        Assert.True(cost < 256 * 1024, cost + " bytes allocated for a body that never came");
    }

    [Fact]
    public void A_backlog_left_by_a_closing_server_is_dispatched_at_the_frame_pace_and_the_close_reported_once_after_it()
    {
        using var n = new NetTest();
        var peer = n.StartPeer();
        var closed = 0;
        var closedInsideHandler = false;
        var inHandler = false;
        n.Net.SetClosedFunc(() =>
        {
            closed++;
            // Stays true once the callback has run while a handler was still on the stack, which
            // the Send inside the handler could provoke.
            closedInsideHandler |= inHandler;
            // Asking again from inside the callback reports nothing more.
            Assert.False(n.Net.IsConnect());
            n.Net.Send(9, [1]);
        });
        var got = new List<int>();
        n.Net.AddHandler(1, (_, _) =>
        {
            inHandler = true;
            got.Add(got.Count);
            n.Net.Send(2, [1]); // the connection is gone: sends nothing and reports nothing here
            inHandler = false;
        });
        Assert.True(n.Connect("127.0.0.1", peer.Port));
        peer.Accept();
        peer.Send(Frames(12, 1, 2));
        peer.Client!.Close();
        // Both conditions are needed before the first step: with fewer than 12 messages queued, or
        // the close not yet noticed, the counts per frame below would vary.
        Assert.True(NetTest.WaitUntil(() => n.Net.socket.IsDrainingPeerClose && n.Net.socket.QueuedCount == 12));

        var perFrame = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            var before = got.Count;
            n.T.Host.Step();
            perFrame.Add(got.Count - before);
            // After two frames 10 of the 12 messages are out, so the close must still be held
            // back.
            if (i < 2) Assert.Equal(0, closed);
        }
        Assert.Equal([5, 5, 2, 0, 0], perFrame);
        Assert.Equal(1, closed);
        Assert.False(closedInsideHandler);
    }
}
