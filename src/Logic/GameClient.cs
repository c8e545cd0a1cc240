using System.Security.Cryptography;
using System.Text;
using Framework;
using game;

namespace Logic;

/// <summary>
/// The logic's session with the game server: connects, and once the player asks to log in
/// (<see cref="Login"/>) answers the login challenge of the server's Welcome, pings while
/// connected and logs what the server sends. An unreachable server or a lost connection is
/// retried with a growing pause (2 s doubling to 60 s), one log line each; after a reconnect a
/// player who had asked to log in is logged in again. Every change of state is raised as
/// <see cref="NetEvents.NET_STATE"/> for the panels.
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
    private bool loginWanted;
    // The challenge of the current connection's Welcome; null until it arrives.
    private byte[]? nonce;
    private string user;

    public GameClient(LogicSettings settings)
    {
        this.settings = settings;
        user = settings.User;
    }

    /// <summary>The running session, for the panels; null before the logic starts and after it stops.</summary>
    public static GameClient? ins { get; set; }

    public bool IsLoggedIn { get; private set; }
    public int PlayerId { get; private set; }
    public NetState State { get; private set; } = NetState.Connecting;
    /// <summary>What the player sees of <see cref="State"/>.</summary>
    public string StateText { get; private set; } = "正在连接服务器…";
    public string User => user;
    public LogicSettings Settings => settings;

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
        VoiceChat.Stop();
        EventMgr.ins.RemoveListener(this);
        DelayTool.ins?.RemoveDelay(Connect);
        var net = SocketBase.ins;
        net.SetClosedFunc(null);
        net.SetHeartCallBack(0, null);
        net.Close(false);
    }

    /// <summary>
    /// Logs in as <paramref name="name"/> (the settings' user when empty): at once when the server's
    /// challenge is here, else as soon as it arrives. False when it cannot happen (no password,
    /// or a refused login this session), with the reason in <see cref="StateText"/>.
    /// </summary>
    public bool Login(string? name = null)
    {
        if (stopped) return false;
        if (IsLoggedIn) return true;
        if (string.IsNullOrEmpty(settings.Password))
        {
            Loger.Warn("Logic: no login password was given (RPG_LOGIN_PASSWORD); staying logged out");
            StateText = "未设置登录密码 (RPG_LOGIN_PASSWORD)";
            return false;
        }
        // The server refused this session's login and closed; the reason stays in StateText.
        if (loginRefused) return false;
        if (!string.IsNullOrWhiteSpace(name)) user = name.Trim();
        loginWanted = true;
        if (nonce != null) SendLogin();
        else SetState(State, "正在连接服务器，连接后自动登录…");
        return true;
    }

    private void SetState(NetState state, string text)
    {
        State = state;
        StateText = text;
        EventMgr.ins.Dispatch(NetEvents.NET_STATE, new EventData((int)state, text, 0, this));
    }

    private void Connect()
    {
        if (stopped) return;
        SetState(NetState.Connecting, "正在连接服务器…");
        Loger.Info("Logic: connecting to the game server at " + Address);
        // The server answers every ping: three heartbeats without a byte mean the link is dead.
        SocketBase.ins.ReadIdleTimeout = 3 * settings.HeartbeatMs;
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
        SetState(NetState.Connected, "已连接服务器");
        var net = SocketBase.ins;
        net.SetClosedFunc(OnClosed);
        net.SetHeartCallBack(settings.HeartbeatMs, SendPing);
    }

    private void OnClosed()
    {
        IsLoggedIn = false;
        nonce = null;
        if (stopped) return;
        if (loginRefused)
        {
            Loger.Warn("Logic: the game server closed the connection after a refused login; not reconnecting");
            SetState(NetState.Refused, StateText);
            return;
        }
        RetryLater("the connection closed");
    }

    private void RetryLater(string why)
    {
        Loger.Warn("Logic: game server " + Address + ": " + why + "; retrying in " + retryMs / 1000 + " s");
        SetState(NetState.Disconnected, "无法连接服务器，" + retryMs / 1000 + " 秒后重试");
        DelayTool.ins?.AddDelay(Connect, retryMs, 1);
        retryMs = Math.Min(retryMs * 2, MaxRetryMs);
    }

    private void OnWelcome(string e, EventData? data)
    {
        if (data?.objValue is not Welcome welcome) return;
        nonce = welcome.Nonce;
        if (loginWanted) SendLogin();
        else SetState(NetState.Connected, "已连接服务器，请点击进入游戏");
    }

    private void SendLogin()
    {
        if (nonce == null || string.IsNullOrEmpty(settings.Password)) return;
        var req = new LoginReq { Name = user, Proof = Proof(settings.Password, nonce) };
        // A challenge answers one login only.
        nonce = null;
        // Sent without the framework's "Send >>" line: the proof is not for the log.
        SocketBase.ins.Send(req.GetId(), req.Marshal(null).GetBuf());
        Loger.Info("Logic: logging in as " + user);
        SetState(NetState.LoggingIn, "正在登录…");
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
            Loger.Info("Logic: logged in as " + user + ", player " + rep.PlayerId + " (" + rep.Message + ")");
            VoiceChat.Start(rep.PlayerId);
            SetState(NetState.LoggedIn, "已登录");
            return;
        }
        loginRefused = true;
        loginWanted = false;
        Loger.Error("Logic: login as " + user + " refused, code " + rep.Code + ": " + rep.Message);
        SetState(NetState.Refused, "登录失败：" + rep.Message);
    }

    private void OnServerPush(string e, EventData? data)
    {
        if (data?.objValue is ServerPush push) Loger.Info("Logic: server notice (" + push.Kind + "): " + push.Text);
    }

    private void OnChat(string e, EventData? data)
    {
        if (data?.objValue is not ChatBroadcast chat) return;
        Loger.Info("Logic: [chat] " + chat.Name + ": " + VoiceChat.Describe(chat.Text));
        VoiceChat.OnChat(chat);
    }

    private void SendPing()
    {
        var ping = new PingReq { Seq = ++pingSeq, ClientTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
        SocketBase.ins.Send(ping.GetId(), ping.Marshal(null).GetBuf());
    }
}
