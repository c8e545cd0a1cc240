using System.Security.Cryptography;
using System.Text;
using Framework;
using game;

namespace Logic;

/// <summary>
/// The logic's session with the game server: connects, answers the login challenge of the
/// Welcome, pings while connected and logs what the server sends. An unreachable server or a
/// lost connection is retried with a growing pause (2 s doubling to 60 s), one log line each.
/// </summary>
public sealed class GameClient
{
    public const int ConnectTimeoutMs = 5000;
    private const int FirstRetryMs = 2000;
    private const int MaxRetryMs = 60000;

    private readonly LogicSettings settings;
    private int retryMs = FirstRetryMs;
    private int pingSeq;
    private bool stopped;
    private bool loginRefused;

    public GameClient(LogicSettings settings) => this.settings = settings;

    public bool IsLoggedIn { get; private set; }
    public int PlayerId { get; private set; }

    private string Address => settings.Server + ":" + settings.Port;

    public void Start()
    {
        var bus = EventMgr.ins;
        bus.AddListener(NetEvents.NET_WELCOME, OnWelcome);
        bus.AddListener(NetEvents.NET_LOGIN_REP, OnLoginRep);
        bus.AddListener(NetEvents.NET_SERVER_PUSH, OnServerPush);
        bus.AddListener(NetEvents.NET_CHAT_BROADCAST, OnChat);
        Connect();
    }

    public void Stop()
    {
        stopped = true;
        EventMgr.ins.RemoveListener(this);
        DelayTool.ins?.RemoveDelay(Connect);
        var net = SocketBase.ins;
        net.SetClosedFunc(null);
        net.SetHeartCallBack(0, null);
        net.Close(false);
    }

    private void Connect()
    {
        if (stopped) return;
        Loger.Info("Logic: connecting to the game server at " + Address);
        if (!SocketBase.ins.Connect(settings.Server, settings.Port, OnConnected, ConnectTimeoutMs))
            RetryLater("an earlier attempt is still pending");
    }

    private void OnConnected(bool ok)
    {
        if (stopped) return;
        if (!ok)
        {
            RetryLater("cannot reach it");
            return;
        }
        retryMs = FirstRetryMs;
        Loger.Info("Logic: connected to " + Address);
        var net = SocketBase.ins;
        net.SetClosedFunc(OnClosed);
        net.SetHeartCallBack(settings.HeartbeatMs, SendPing);
    }

    private void OnClosed()
    {
        IsLoggedIn = false;
        if (stopped) return;
        if (loginRefused)
        {
            Loger.Warn("Logic: the game server closed the connection after a refused login; not reconnecting");
            return;
        }
        RetryLater("the connection closed");
    }

    private void RetryLater(string why)
    {
        Loger.Warn("Logic: game server " + Address + ": " + why + "; retrying in " + retryMs / 1000 + " s");
        DelayTool.ins?.AddDelay(Connect, retryMs, 1);
        retryMs = Math.Min(retryMs * 2, MaxRetryMs);
    }

    private void OnWelcome(string e, EventData? data)
    {
        if (data?.objValue is not Welcome welcome) return;
        if (string.IsNullOrEmpty(settings.Password))
        {
            Loger.Warn("Logic: connected, but no login password was given (RPG_LOGIN_PASSWORD); staying logged out");
            return;
        }
        var req = new LoginReq { Name = settings.User, Proof = Proof(settings.Password, welcome.Nonce) };
        // Sent without the framework's "Send >>" line: the proof is not for the log.
        SocketBase.ins.Send(req.GetId(), req.Marshal(null).GetBuf());
        Loger.Info("Logic: logging in as " + settings.User);
    }

    /// <summary>The answer to a login challenge: HMAC-SHA256 keyed with the UTF-8 password over the nonce.</summary>
    public static byte[] Proof(string password, byte[] nonce) => HMACSHA256.HashData(Encoding.UTF8.GetBytes(password), nonce);

    private void OnLoginRep(string e, EventData? data)
    {
        if (data?.objValue is not LoginRep rep) return;
        if (rep.Code == 0)
        {
            IsLoggedIn = true;
            PlayerId = rep.PlayerId;
            Loger.Info("Logic: logged in as " + settings.User + ", player " + rep.PlayerId + " (" + rep.Message + ")");
            return;
        }
        loginRefused = true;
        Loger.Error("Logic: login as " + settings.User + " refused, code " + rep.Code + ": " + rep.Message);
    }

    private void OnServerPush(string e, EventData? data)
    {
        if (data?.objValue is ServerPush push) Loger.Info("Logic: server notice (" + push.Kind + "): " + push.Text);
    }

    private void OnChat(string e, EventData? data)
    {
        if (data?.objValue is ChatBroadcast chat) Loger.Info("Logic: [chat] " + chat.Name + ": " + chat.Text);
    }

    private void SendPing()
    {
        var ping = new PingReq { Seq = ++pingSeq, ClientTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
        SocketBase.ins.Send(ping.GetId(), ping.Marshal(null).GetBuf());
    }
}
