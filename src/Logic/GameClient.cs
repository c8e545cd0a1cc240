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
/// player who had asked to log in is logged in again. A refused login can be tried again with
/// other values at once (on a fresh connection, so it answers a fresh challenge). Every change
/// of state is raised as <see cref="NetEvents.NET_STATE"/> for the panels, with a text for the
/// player in Chinese (the server's own English reason goes to the log only).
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
    private string? password;
    private bool connected;

    public GameClient(LogicSettings settings)
    {
        this.settings = settings;
        user = settings.User;
        password = settings.Password;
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
    /// Logs in as <paramref name="name"/> (the settings' user when empty) with
    /// <paramref name="pass"/> (the launch password when empty): at once when the server's
    /// challenge is here, else as soon as it arrives; after a refusal on a new connection, and
    /// while the server is unreachable with a new attempt right away. False when it cannot
    /// happen (no password at all), with the reason in <see cref="StateText"/>.
    /// </summary>
    public bool Login(string? name = null, string? pass = null)
    {
        if (stopped) return false;
        if (IsLoggedIn) return true;
        if (!string.IsNullOrEmpty(pass)) password = pass;
        else if (!string.IsNullOrEmpty(settings.Password)) password = settings.Password;
        if (string.IsNullOrEmpty(password))
        {
            Loger.Warn("Logic: no login password was given; staying logged out");
            StateText = "请输入密码";
            return false;
        }
        if (!string.IsNullOrWhiteSpace(name)) user = name.Trim();
        loginWanted = true;
        if (loginRefused)
        {
            // The refused connection's challenge is spent: ask again on a fresh connection.
            loginRefused = false;
            Reconnect();
            return true;
        }
        if (nonce != null) SendLogin();
        else if (!connected && State == NetState.Disconnected) Reconnect();
        else SetState(State, "正在连接服务器，连接后自动登录…");
        return true;
    }

    /// <summary>Drops the connection (without the retry a loss brings) and connects again now.</summary>
    private void Reconnect()
    {
        DelayTool.ins?.RemoveDelay(Connect);
        var net = SocketBase.ins;
        net.SetClosedFunc(null);
        net.SetHeartCallBack(0, null);
        net.Close(false);
        connected = false;
        nonce = null;
        retryMs = FirstRetryMs;
        Connect();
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
        // The server answers every ping: three heartbeats without a byte mean the link is dead. At
        // least a minute, though: the heartbeat runs on the frame clock, which falls behind the
        // wall clock the receive thread measures when frames are slow (a busy machine, a fixed step).
        SocketBase.ins.ReadIdleTimeout = Math.Max(3 * settings.HeartbeatMs, 60_000);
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
        connected = true;
        Loger.Info("Logic: connected to " + Address);
        SetState(NetState.Connected, "已连接服务器");
        var net = SocketBase.ins;
        net.SetClosedFunc(OnClosed);
        net.SetHeartCallBack(settings.HeartbeatMs, SendPing);
    }

    private void OnClosed()
    {
        IsLoggedIn = false;
        connected = false;
        nonce = null;
        if (stopped) return;
        if (loginRefused)
        {
            // Reconnecting would only repeat the refusal: the next press of the login button reconnects.
            Loger.Warn("Logic: the game server closed the connection after a refused login; reconnecting on the next login");
            SetState(NetState.Refused, StateText);
            return;
        }
        RetryLater("the connection closed");
    }

    private void RetryLater(string why)
    {
        Loger.Warn("Logic: game server " + Address + ": " + why + "; retrying in " + retryMs / 1000 + " s");
        SetState(NetState.Disconnected, "连接不上服务器（服务器未开启或网络不通），" + retryMs / 1000 + " 秒后重试");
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
        if (nonce == null || string.IsNullOrEmpty(password)) return;
        var req = new LoginReq { Name = user, Proof = Proof(password, nonce) };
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
        Loger.Warn("Logic: login as " + user + " refused, code " + rep.Code + ": " + rep.Message);
        SetState(NetState.Refused, "登录失败：" + RefusalText(rep.Code));
    }

    /// <summary>What the player reads for a refusal code of the server.</summary>
    public static string RefusalText(int code) => code switch
    {
        1 => "账号或密码错误",
        2 => "该账号已在其他地方登录",
        _ => "服务器拒绝登录（错误码 " + code + "）",
    };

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
