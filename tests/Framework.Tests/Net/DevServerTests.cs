/*
 * Talks to the game server over real loopback sockets and checks logins, chat, malformed frames,
 * shutdown and the parsing of the command line. Start runs a server inside the test process with
 * three known accounts; a Client connects to its port, takes the Welcome and then exchanges
 * frames. Clients read messages strictly in the order they arrive, so a test has to read each
 * reply before it expects the next. The last two tests run the built program as a separate process
 * instead.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer;
using Framework;
using game;
using mystream;

namespace Framework.Tests.Net;

public class DevServerTests
{
    /// <summary>A plain client on a raw socket that reads frames with the framework's frame stream.</summary>
    internal sealed class Client : IDisposable
    {
        public readonly Socket Socket;
        public readonly NetVarStream Stream;
        public readonly Welcome Welcome;

        /// <summary>
        /// Returns only after the Welcome has been read, because its nonce is needed for a login
        /// and it would otherwise be taken for the first reply.
        /// </summary>
        public Client(int port, int receiveBuffer = 0)
        {
            Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
            // Set before Connect, since the TCP window is negotiated while connecting.
            if (receiveBuffer > 0) Socket.ReceiveBufferSize = receiveBuffer;
            Socket.Connect(IPAddress.Loopback, port);
            Stream = new NetVarStream(Socket);
            Welcome = Read<Welcome>();
        }

        public void Send(IVarData d) => Stream.WriteFrame(d.GetId(), d.Marshal(null).GetBuf());

        /// <summary>
        /// Takes the next frame whatever it is and asserts its exact type, so an unexpected message
        /// fails the test instead of being skipped.
        /// </summary>
        public T Read<T>() where T : class
        {
            Stream.ReadFrame(out var id, out var body);
            return Assert.IsType<T>(game.ProtoInit.Unmarshal(id, body));
        }

        /// <summary>
        /// Sends a proof computed from the password and this connection's nonce, not the password
        /// itself. The next frame must be the reply, so no unread message may be waiting.
        /// </summary>
        public LoginRep Login(string name, string password)
        {
            Send(new LoginReq { Name = name, Proof = LoginProof.Compute(password, Welcome.Nonce) });
            return Read<LoginRep>();
        }

        /// <summary>True when the server has closed the connection (the next read ends).</summary>
        public bool IsClosedByServer()
        {
            // A frame still waiting is consumed and gives false, so replies have to be read before
            // asking.
            try
            {
                Stream.ReadFrame(out _, out _);
                return false;
            }
            catch (Exception e) when (e is IOException or SocketException) { return true; }
        }

        public void Dispose() => Socket.Dispose();
    }

    /// <summary>
    /// Adds the accounts first and then runs the caller's changes, so a test can override anything
    /// set here. Callers take the port from the returned server and must stop or dispose it.
    /// </summary>
    internal static GameServer Start(Action<GameServerOptions>? configure = null)
    {
        var o = new GameServerOptions();
        o.Users.Add("alice", "wonder land");
        o.Users.Add("bob", "builder");
        o.Users.Add("carol", "singer");
        configure?.Invoke(o);
        return new GameServer(o).Start();
    }

    [Fact]
    public void Logins_are_checked_and_chat_reaches_every_logged_in_client()
    {
        var log = new List<string>();
        // The lock is needed because the server may log from other threads while the test reads
        // the list.
        using var server = Start(o => o.Log = l => { lock (log) log.Add(l); });
        using var a = new Client(server.Port);
        using var b = new Client(server.Port);
        using var c = new Client(server.Port);
        Assert.NotEqual(a.Welcome.Nonce, b.Welcome.Nonce);

        Assert.Equal(1, a.Login("alice", "wrong").Code);
        // An unknown name gets the same code as a wrong password, so the reply does not tell which
        // of the two was wrong.
        Assert.Equal(1, a.Login("mallory", "wonder land").Code);
        // A proof made for another connection's challenge is refused.
        a.Send(new LoginReq { Name = "alice", Proof = LoginProof.Compute("wonder land", b.Welcome.Nonce) });
        Assert.Equal(1, a.Read<LoginRep>().Code);
        Assert.True(a.IsClosedByServer()); // the third failure drops it

        using var a2 = new Client(server.Port);
        Assert.Equal(0, a2.Login("alice", "wonder land").Code);
        // Code 2 means that alice is already logged in, through a2. The refusal leaves b usable,
        // as its login as bob shows.
        Assert.Equal(2, b.Login("alice", "wonder land").Code);
        Assert.Equal(0, b.Login("bob", "builder").Code);

        c.Send(new ChatReq { Text = "anyone?" });
        Assert.Equal(1, c.Read<ServerPush>().Kind); // not logged in: told so, nothing broadcast
        b.Send(new ChatReq { Text = "hi" });
        foreach (var r in new[] { a2, b })
        {
            var line = r.Read<ChatBroadcast>();
            // This is the first frame each client gets after its login, which also proves that the
            // line from c was not broadcast.
            Assert.Equal(("bob", "hi"), (line.Name, line.Text));
        }
        server.Push("maintenance");
        Assert.Equal("maintenance", a2.Read<ServerPush>().Text);
        // Neither successful nor failed logins may leave a password in the log.
        lock (log) Assert.DoesNotContain(log, l => l.Contains("wonder land") || l.Contains("builder"));
    }

    public static IEnumerable<object[]> BadFrames()
    {
        yield return [NetVarStream.EncodeFrame((uint)ProtoId.PingReq, [0xFF, 0xFF, 0xFF])]; // body does not decode
        yield return [NetVarStream.EncodeFrame(99, [])];                                      // no such message
        yield return [NetVarStream.EncodeFrame((uint)ProtoId.PongRep, [])];                  // a server message
        yield return [new byte[] { 0x05, 0xFF, 0xFF, 0xFF, 0x7F }];                            // too long
        yield return [Enumerable.Repeat((byte)0x80, 12).ToArray()];                            // not a varint
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_malformed_frame_closes_that_client_only(byte[] frame)
    {
        // The frame marked as too long is measured against this limit.
        using var server = Start(o => o.MaxFrameLength = 4096);
        using var bad = new Client(server.Port);
        using var good = new Client(server.Port);
        // Written straight to the socket, so the bytes reach the server exactly as listed.
        bad.Socket.Send(frame);
        Assert.True(bad.IsClosedByServer());
        good.Send(new PingReq { Seq = 3 });
        Assert.Equal(3, good.Read<PongRep>().Seq);
        // The server removes the closed session in its own time, so the count is polled.
        Assert.True(NetTest.WaitUntil(() => server.Sessions.Count == 1));
    }

    [Fact]
    public void A_server_without_a_world_answers_a_map_entry_with_no_such_map_and_keeps_the_client()
    {
        using var server = Start();
        using var a = new Client(server.Port);
        Assert.Equal(0, a.Login("alice", "wonder land").Code);
        a.Send(new EnterMapReq { MapId = 0 });
        var rep = a.Read<EnterMapRep>();
        Assert.Equal((1, 0), (rep.Code, rep.MapId));
        // A reply to this ping shows that the refused map entry did not cost the client its
        // connection.
        a.Send(new PingReq { Seq = 7 });
        Assert.Equal(7, a.Read<PongRep>().Seq);
    }

    [Fact]
    public void A_large_frame_that_arrives_in_pieces_is_read_whole()
    {
        using var server = Start();
        using var a = new Client(server.Port);
        Assert.Equal(0, a.Login("alice", "wonder land").Code);
        // The letters repeat from a to z, so lost or swapped pieces would change the text.
        var text = string.Concat(Enumerable.Range(0, 20_000).Select(i => (char)('a' + i % 26)));
        var frame = NetVarStream.EncodeFrame((uint)ProtoId.ChatReq, new ChatReq { Text = text }.Marshal(null).GetBuf());
        // Header split inside its varints, then the body in uneven pieces.
        int[] cuts = [1, 2, 3, 700, 5000, 9000, frame.Length];
        var from = 0;
        foreach (var to in cuts)
        {
            a.Socket.Send(frame[from..to]);
            from = to;
            // The pause gives the server a chance to see each piece alone, as TCP may otherwise
            // join them.
            Thread.Sleep(5);
        }
        Assert.Equal(text, a.Read<ChatBroadcast>().Text);
    }

    [Fact]
    public void Stop_closes_every_client()
    {
        var server = Start();
        using var a = new Client(server.Port);
        server.Stop();
        Assert.True(a.IsClosedByServer());
        // Nothing listens on the port any more, so connecting itself throws, before any Welcome is
        // awaited.
        Assert.Throws<SocketException>(() => new Client(server.Port));
    }

    [Theory]
    [InlineData(new string[0], "--game-port is required")]
    [InlineData(new[] { "--game-port", "70000" }, "not a port")]
    [InlineData(new[] { "--game-port", "1", "--bind", "nowhere" }, "not an address")]
    [InlineData(new[] { "--game-port", "1", "--user", "nopassword" }, "expected name:password")]
    [InlineData(new[] { "--game-port" }, "needs a value")]
    [InlineData(new[] { "--port", "1" }, "unknown option")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        // The messages are matched by a fragment, so their wording around it may change.
        var e = Assert.Throws<FormatException>(() => DevServer.Program.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_command_line_gives_one_options_record()
    {
        var both = DevServer.Program.Parse(["--game-port", "7", "--idle-timeout", "5", "--max-send-queue", "1000", "--content", "/srv", "--http-port", "8"]);
        Assert.False(both.Help);
        // The time-out is given in seconds and kept in milliseconds, so 5 becomes 5000.
        Assert.Equal((7, 5000, 1000L), (both.Game!.Port, both.Game.IdleTimeout, both.Game.MaxSendQueueBytes));
        Assert.Equal(("/srv", 8), (both.Content!.Root, both.Content.Port));
        // Nothing of the first parse is left over in the second.
        var contentOnly = DevServer.Program.Parse(["--content", "/srv", "--http-port", "8"]);
        Assert.Null(contentOnly.Game);
        Assert.Null(DevServer.Program.Parse(["--game-port", "7"]).Content);
        // Help wins even over an invalid port given before it, and the result carries neither
        // server's options. Assert.Equal relies on the options comparing by value.
        Assert.Equal(new DevServerOptions(null, null, true), DevServer.Program.Parse(["--game-port", "bad", "--help"]));
    }

    [Fact]
    public void The_users_file_is_read_and_a_bad_line_is_named_without_its_content()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The comment and the blank line must be skipped, leaving two accounts.
            File.WriteAllText(file, "# accounts\nalice:wonder land\n\nbob : builder\n");
            var o = DevServer.Program.Parse(["--game-port", "0", "--users", file, "--bind", "::1"]).Game!;
            Assert.Equal(2, o.Users.Count);
            // The name is trimmed but the password is kept exactly as written after the colon, so
            // "bob : builder" gives " builder" with its leading space.
            Assert.True(o.Users.TryGetPassword("bob", out var pw) && pw == " builder");
            Assert.Equal(IPAddress.IPv6Loopback, o.Bind);
            File.WriteAllText(file, "alice:ok\nsecretwithoutcolon\n");
            var e = Assert.Throws<FormatException>(() => DevServer.Program.Parse(["--game-port", "0", "--users", file]));
            // The message gives the line number only, because a line without a colon may well be a
            // password.
            Assert.Contains("line 2", e.Message);
            Assert.DoesNotContain("secretwithoutcolon", e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Help_prints_the_usage_and_exits_zero()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"));
        psi.ArgumentList.Add("--help");
        using var p = Process.Start(psi)!;
        // Covers both waits below, so a program that never ends fails the test after 20 s.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var output = await p.StandardOutput.ReadToEndAsync(limit.Token);
        await p.WaitForExitAsync(limit.Token);
        Assert.Equal(0, p.ExitCode);
        Assert.StartsWith("usage: DevServer", output);
    }

    [Fact]
    public async Task The_command_line_server_prints_its_port_and_serves_a_client()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, which is why the test has to learn it from the
        // output.
        foreach (var a in new[] { dll, "--game-port", "0", "--user", "alice:wonder land" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            var port = 0;
            // ReadLine has no time-out of its own, so it runs in a task whose wait is limited to
            // 20 s.
            var read = Task.Run(() =>
            {
                string? line;
                // The prefix is ten characters long, so "game-port 5123" gives 5123. If the output
                // ends without such a line the result is 0, which the check below rejects.
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("game-port ")) return int.Parse(line[10..]);
                return 0;
            });
            port = await read.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(port > 0);
            using var c = new Client(port);
            Assert.Equal(0, c.Login("alice", "wonder land").Code);
        }
        finally
        {
            // The server keeps running until it is killed, so this must happen even when an
            // assertion fails.
            p.Kill();
            p.WaitForExit(5000);
        }
    }
}
