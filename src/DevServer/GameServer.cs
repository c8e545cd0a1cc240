using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using game;
using mystream;

namespace DevServer;

/// <summary>
/// The development game server: TCP frames of (varint id, varint length, body) carrying the game
/// family's records. Every client first gets a <see cref="Welcome"/> with its login challenge;
/// pings are answered at any time, chat is broadcast to logged-in clients. A frame that is too
/// long, cannot be decoded or is not a client message closes that client; so does silence longer
/// than the idle time-out and a send queue the client does not read. Sessions are asynchronous:
/// a thousand idle clients hold no thread, and a broadcast only queues.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions options;
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private readonly object loginLock = new();
    private Socket? listener;
    private Task? acceptTask;
    private Timer? idleSweep;
    private Timer? worldTick;
    private World.GameWorld? world;
    // Logged-in sessions by player id, for the world's messages.
    private readonly ConcurrentDictionary<int, GameSession> players = new();
    private int nextSession;
    private int nextPlayer;

    public GameServer(GameServerOptions options)
    {
        this.options = options;
    }

    /// <summary>The port bound, known after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public IPEndPoint EndPoint => new(options.Bind, Port);

    /// <summary>The connected clients.</summary>
    public ICollection<GameSession> Sessions => sessions.Values;

    /// <summary>Connections accepted since the start.</summary>
    public int AcceptedCount => Volatile.Read(ref nextSession);

    /// <summary>The world of maps and monsters, when the options name its content.</summary>
    public World.GameWorld? World => world;

    /// <summary>Every frame a client sent, in arrival order per client (raised on a pool thread, one frame of a client at a time).</summary>
    public event Action<GameSession, uint, byte[]>? MessageReceived;
    public event Action<GameSession>? ClientConnected;
    public event Action<GameSession>? ClientClosed;

    /// <summary>Starts listening and accepting; the server runs until <see cref="Stop"/>.</summary>
    public GameServer Start()
    {
        if (listener != null) throw new InvalidOperationException("The game server is already running.");
        if (options.WorldFolder != null && world == null)
        {
            var (maps, tables) = DevServer.World.GameWorld.LoadContent(options.WorldFolder);
            world = new World.GameWorld(maps, tables, SendToPlayer);
            options.Log?.Invoke("world: " + string.Join(", ", maps.Select(m => m.Id + " " + m.Name + " (" + m.Monsters.Count() + " monsters)")));
        }
        var s = new Socket(options.Bind.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            s.Bind(new IPEndPoint(options.Bind, options.Port));
            // Room for a crowd connecting at once; the accept loop takes them as fast as they come.
            s.Listen(512);
        }
        catch
        {
            s.Dispose();
            throw;
        }
        listener = s;
        Port = ((IPEndPoint)s.LocalEndPoint!).Port;
        acceptTask = AcceptLoopAsync(s);
        if (options.IdleTimeout > 0)
        {
            var every = Math.Clamp(options.IdleTimeout / 4, 10, 1000);
            idleSweep = new Timer(_ => DropIdle(), null, every, every);
        }
        if (world != null) worldTick = new Timer(_ => TickWorld(), null, options.WorldTickMs, options.WorldTickMs);
        options.Log?.Invoke("game server listening on " + EndPoint);
        if (options.Users.Count == 0) options.Log?.Invoke("no users configured: every login will be refused");
        return this;
    }

    /// <summary>Stops accepting and closes every client.</summary>
    public void Stop()
    {
        var s = Interlocked.Exchange(ref listener, null);
        if (s == null) return;
        s.Close();
        idleSweep?.Dispose();
        worldTick?.Dispose();
        acceptTask?.Wait(2000);
        foreach (var session in sessions.Values) session.Close(null);
        options.Log?.Invoke("game server stopped");
    }

    public void Dispose() => Stop();

    /// <summary>Sends a notice to every logged-in client.</summary>
    public void Push(string text, int kind = 0)
    {
        var msg = new ServerPush { Kind = kind, Text = text, Time = Now() };
        foreach (var session in sessions.Values)
            if (session.Name != null) session.Send(msg);
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private async Task AcceptLoopAsync(Socket l)
    {
        while (true)
        {
            Socket client;
            try { client = await l.AcceptAsync().ConfigureAwait(false); }
            catch (Exception) { return; } // the listener was closed by Stop
            client.NoDelay = true;
            var session = new GameSession(this, client, Interlocked.Increment(ref nextSession), options);
            sessions[session.Id] = session;
            options.Log?.Invoke("client " + session.Id + " connected from " + session.RemoteEndPoint);
            ClientConnected?.Invoke(session);
            session.Send(new Welcome { Nonce = session.Nonce, ServerTime = Now() });
            _ = session.RunAsync();
        }
    }

    // A client that has sent nothing for the idle time-out is gone or stuck; its slot is freed.
    private void DropIdle()
    {
        var now = Environment.TickCount64;
        foreach (var session in sessions.Values)
            if (now - session.LastReceived > options.IdleTimeout) session.Close("idle for " + options.IdleTimeout + " ms");
    }

    private void SendToPlayer(int playerId, IVarData msg)
    {
        if (players.TryGetValue(playerId, out var session)) session.Send(msg);
    }

    private void TickWorld()
    {
        try { world?.Tick(); }
        catch (Exception e) { options.Log?.Invoke("world step failed: " + e); }
    }

    internal void OnClosed(GameSession session)
    {
        sessions.TryRemove(session.Id, out _);
        if (session.Name != null && players.TryRemove(new KeyValuePair<int, GameSession>(session.PlayerId, session))) world?.Leave(session.PlayerId);
        options.Log?.Invoke("client " + session.Id + " closed" + (session.CloseReason != null ? ": " + session.CloseReason : ""));
        ClientClosed?.Invoke(session);
    }

    // On a pool thread, one frame of a client at a time. A failure here closes the client with its message.
    internal void Handle(GameSession session, uint id, byte[] body)
    {
        MessageReceived?.Invoke(session, id, body);
        switch ((ProtoId)id)
        {
            case ProtoId.LoginReq:
                Login(session, Decode<LoginReq>(id, body));
                break;
            case ProtoId.PingReq:
                var ping = Decode<PingReq>(id, body);
                session.Send(new PongRep { Seq = ping.Seq, ClientTime = ping.ClientTime, ServerTime = Now() });
                break;
            case ProtoId.ChatReq:
                var chat = Decode<ChatReq>(id, body);
                if (session.Name == null)
                {
                    session.Send(new ServerPush { Kind = 1, Text = "log in first", Time = Now() });
                    break;
                }
                var line = new ChatBroadcast { PlayerId = session.PlayerId, Name = session.Name, Text = chat.Text, Time = Now() };
                foreach (var other in sessions.Values)
                    if (other.Name != null) other.Send(line);
                break;
            default:
                if (world != null && session.Name != null && world.Handle(session.PlayerId, id, body)) break;
                if (world == null && session.Name != null && id == (uint)ProtoId.EnterMapReq)
                {
                    // A server without a world (no --world) has no map to enter: say so rather than drop the client.
                    session.Send(new EnterMapRep { Code = 1, MapId = Decode<EnterMapReq>(id, body).MapId });
                    break;
                }
                if (world != null && session.Name == null && id >= (uint)ProtoId.EnterMapReq)
                {
                    session.Send(new ServerPush { Kind = 1, Text = "log in first", Time = Now() });
                    break;
                }
                throw new InvalidDataException("message " + id + " is not a client message");
        }
    }

    private static T Decode<T>(uint id, byte[] body) where T : class =>
        ProtoInit.Unmarshal(id, body) as T ?? throw new InvalidDataException("message " + id + " did not decode");

    private void Login(GameSession session, LoginReq req)
    {
        var rep = new LoginRep { ServerTime = Now() };
        lock (loginLock)
        {
            if (session.Name != null)
            {
                rep.Code = 2;
                rep.Message = "already logged in";
            }
            else if (!options.Users.TryGetPassword(req.Name, out var password) || !LoginProof.Verify(password, session.Nonce, req.Proof))
            {
                rep.Code = 1;
                rep.Message = "wrong name or password";
            }
            else if (sessions.Values.Any(s => s != session && s.Name == req.Name))
            {
                rep.Code = 2;
                rep.Message = "already logged in";
            }
            else
            {
                session.Name = req.Name;
                session.PlayerId = ++nextPlayer;
                rep.PlayerId = session.PlayerId;
                rep.Message = "welcome";
            }
        }
        options.Log?.Invoke("client " + session.Id + " login " + (rep.Code == 0 ? "accepted" : "refused (" + rep.Message + ")"));
        session.Send(rep);
        if (rep.Code == 0 && world != null)
        {
            players[session.PlayerId] = session;
            world.Join(session.PlayerId, session.Name!);
        }
        if (rep.Code == 1 && ++session.LoginFailures >= options.MaxLoginFailures) session.Close("too many failed logins");
    }
}
