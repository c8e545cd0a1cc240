/*
 * Exercises the client's ordinary behaviour: login and chat with the dev server, frame encoding,
 * dispatch per frame, closing, heartbeat and reconnecting. Tests that need the protocol or just a
 * live connection use StartServer, and those that need exact bytes use a RawPeer and write frames
 * by hand. Handlers run only while the host is stepped, so a test registers them, waits for data
 * to arrive and then steps. Client and host come from a NetTest made and disposed by each test.
 */
using System.Net;
using System.Net.Sockets;
using DevServer;
using Framework;
using game;
using mystream;

namespace Framework.Tests.Net;

public class SocketClientTests
{
    private static byte[] Frame(uint id, byte[] body) => NetVarStream.EncodeFrame(id, body);

    /// <summary>
    /// Each row pairs the host to connect to with the address the server binds. "localhost" is
    /// served on IPv4 only, so the connect has to get there even where the name also resolves to
    /// ::1.
    /// </summary>
    public static IEnumerable<object[]> Hosts()
    {
        yield return ["127.0.0.1", "127.0.0.1"];
        yield return ["localhost", "127.0.0.1"];
        if (Socket.OSSupportsIPv6 && Ipv6LoopbackWorks()) yield return ["::1", "::1"];
    }

    /// <summary>
    /// OS support for IPv6 does not mean that ::1 is configured; binding to it, on a port the
    /// system picks, shows that it is.
    /// </summary>
    private static bool Ipv6LoopbackWorks()
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException) { return false; }
    }

    [Theory]
    [MemberData(nameof(Hosts))]
    public void Logs_in_pings_and_chats_with_the_dev_server(string host, string bind)
    {
        using var n = new NetTest();
        var server = n.StartServer(o => o.Bind = IPAddress.Parse(bind));
        var got = new List<object>();
        // With this set, handlers receive typed messages; the tests that leave it out get the raw
        // byte array.
        n.Net.SetUnmarshalFunc(game.ProtoInit.Unmarshal);
        foreach (var id in new[] { ProtoId.Welcome, ProtoId.LoginRep, ProtoId.PongRep, ProtoId.ChatBroadcast })
            n.Net.AddHandler((uint)id, (_, o) => got.Add(o));

        Assert.True(n.Connect(host, server.Port));
        // The server speaks first, and the login proof cannot be computed before its nonce is
        // here.
        Assert.True(n.StepUntil(() => got.Count == 1));
        var welcome = Assert.IsType<Welcome>(got[0]);
        Assert.Equal(LoginProof.NonceLength, welcome.Nonce.Length);

        n.Net.Send(new LoginReq { Name = "alice", Proof = LoginProof.Compute("wonder land", welcome.Nonce) });
        n.Net.Send(new PingReq { Seq = 7, ClientTime = 123 });
        n.Net.Send(new ChatReq { Text = "hello 你好" });
        // Four is the welcome plus one answer to each of the three requests, which are sent
        // without waiting and answered in order.
        Assert.True(n.StepUntil(() => got.Count == 4));
        Assert.Equal(0, Assert.IsType<LoginRep>(got[1]).Code);
        var pong = Assert.IsType<PongRep>(got[2]);
        Assert.Equal((7, 123L), (pong.Seq, pong.ClientTime));
        var chat = Assert.IsType<ChatBroadcast>(got[3]);
        Assert.Equal(("alice", "hello 你好"), (chat.Name, chat.Text));
        Assert.True(n.Logged("Send >> "));
        Assert.True(n.Logged("Recv << "));
        // Traffic is logged, but the password must not turn up in it.
        Assert.False(n.Logged("wonder land"));
    }

    [Fact]
    public void An_empty_body_arrives_empty_and_seven_messages_are_dispatched_five_then_two()
    {
        using var n = new NetTest();
        var peer = n.StartPeer();
        Assert.True(n.Connect("127.0.0.1", peer.Port));
        peer.Accept();
        var got = new List<(uint Id, byte[] Body)>();
        for (uint id = 1; id <= 7; id++) n.Net.AddHandler(id, (i, o) => got.Add((i, (byte[])o)));
        var burst = new List<byte>();
        burst.AddRange(Frame(1, []));
        for (uint id = 2; id <= 7; id++) burst.AddRange(Frame(id, [(byte)id, 0xAA]));
        peer.Send(burst.ToArray());
        // All seven must be queued before the first step, or that frame could find fewer than five
        // to dispatch.
        Assert.True(NetTest.WaitUntil(() => n.QueuedCount() == 7));

        n.T.Host.Step();
        Assert.Equal([1u, 2, 3, 4, 5], got.Select(g => g.Id));
        n.T.Host.Step();
        Assert.Equal([1u, 2, 3, 4, 5, 6, 7], got.Select(g => g.Id));
        Assert.Empty(got[0].Body);
        // An empty body is the shared EmptyBytes instance, not a new array.
        Assert.Same(NetVarStream.EmptyBytes, got[0].Body);
        Assert.Equal(new byte[] { 7, 0xAA }, got[6].Body);
    }

    [Fact]
    public void Sending_writes_varint_headers_and_RunHandlerFunc_bypasses_the_handlers()
    {
        using var n = new NetTest();
        var peer = n.StartPeer();
        Assert.True(n.Connect("127.0.0.1", peer.Port));
        peer.Accept();
        n.Net.Send(200, [1, 2, 3]);
        n.Net.Send(5, []);
        // 200 needs two varint bytes: its low seven bits, 0x48, with the continuation bit give
        // 0xC8, and 200 >> 7 leaves 0x01. Then come length 3 and the body; the second frame is
        // just id 5 and length 0.
        Assert.Equal(new byte[] { 0xC8, 0x01, 0x03, 1, 2, 3, 0x05, 0x00 }, peer.Read(8));

        int handled = 0;
        var routed = new List<(uint, byte[]?, object?)>();
        n.Net.AddHandler(9, (_, _) => handled++);
        n.Net.RunHandlerFunc = (id, body, obj) => routed.Add((id, body, obj));
        peer.Send(Frame(9, [42]));
        // The wait is on the routed list, so a handler that ran as well would be caught by the
        // next check.
        Assert.True(n.StepUntil(() => routed.Count == 1));
        Assert.Equal(0, handled);
        Assert.Equal(9u, routed[0].Item1);
        Assert.Equal(new byte[] { 42 }, routed[0].Item2);
        Assert.Null(routed[0].Item3);
    }

    [Fact]
    public void Sending_while_not_connected_does_nothing_but_log()
    {
        using var n = new NetTest();
        n.Net.Send(new PingReq { Seq = 1 });
        n.Net.socket.Send(1, []);
        Assert.True(n.Logged("Send >> PingReq"));
        Assert.Contains("Not connect network!!!", n.T.Errors);
    }

    [Fact]
    public void Close_true_reports_once_on_the_next_frame_and_Close_false_never()
    {
        using var n = new NetTest();
        var server = n.StartServer();
        int closed = 0;
        n.Net.SetClosedFunc(() => closed++);
        Assert.True(n.Connect("127.0.0.1", server.Port));
        n.Net.Close(true);
        // Close(true) does not call back from inside the call; the report waits for the next
        // frame.
        Assert.Equal(0, closed);
        n.T.Host.Step();
        Assert.Equal(1, closed);
        n.T.Host.Steps(3);
        Assert.Equal(1, closed);
        Assert.False(n.Net.IsConnect());

        // The closed callback is still set on this second connection, so a count that stays at 1
        // shows Close(false) to be silent.
        Assert.True(n.Connect("127.0.0.1", server.Port));
        n.Net.Close(false);
        n.T.Host.Steps(3);
        Assert.Equal(1, closed);
        Assert.Equal(SocketItem.STATE.close, n.Net.socket.m_State);
        Assert.True(n.Logged("Socket===>连接已关闭"));
    }

    [Fact]
    public void The_heartbeat_runs_at_its_delay_only_while_connected()
    {
        using var n = new NetTest();
        var server = n.StartServer();
        int beats = 0;
        n.Net.SetHeartCallBack(100, () => beats++);
        n.T.Host.Steps(20);
        Assert.Equal(0, beats);
        Assert.True(n.Connect("127.0.0.1", server.Port));
        // 60 frames of 1/60 s is one second of real time on the host clock: about ten beats.
        n.T.Host.Steps(60);
        // 100 ms is six frames, which gives ten beats in 60 frames; if each beat slips to the
        // seventh frame there are eight.
        Assert.InRange(beats, 8, 10);
        n.Net.Close(false);
        var before = beats;
        n.T.Host.Steps(30);
        Assert.Equal(before, beats);
    }

    [Fact]
    public void Messages_of_an_old_connection_are_not_dispatched_on_a_new_one()
    {
        using var n = new NetTest();
        var peer = n.StartPeer();
        Assert.True(n.Connect("127.0.0.1", peer.Port));
        peer.Accept();
        var got = new List<uint>();
        n.Net.AddHandler(1, (i, _) => got.Add(i));
        n.Net.AddHandler(2, (i, _) => got.Add(i));
        // Zero messages per frame keeps message 1 in the queue while the second Connect steps
        // frames.
        n.Net.FrameRunSize = 0;
        peer.Send(Frame(1, [1]));
        Assert.True(NetTest.WaitUntil(() => n.QueuedCount() == 1));

        var second = n.StartPeer();
        // The first connection is still open here, so this Connect has to replace it along with
        // its queue.
        Assert.True(n.Connect("127.0.0.1", second.Port));
        second.Accept();
        n.Net.FrameRunSize = 5;
        second.Send(Frame(2, [2]));
        Assert.True(n.StepUntil(() => got.Count > 0));
        // A leftover message 1 would be handed out during these frames.
        n.T.Host.Steps(3);
        Assert.Equal([2u], got);
    }
}
