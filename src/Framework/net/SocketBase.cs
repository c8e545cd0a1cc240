using Engine;
using mystream;

namespace Framework;

/// <summary>
/// The game server connection as the logic sees it: connect, send records, a few received
/// messages dispatched per frame, handlers by message id, a heartbeat and a closed callback.
/// Lives on the persistent node "SocketMgr" under "Manager".
/// </summary>
public sealed class SocketBase : Component
{
    private static readonly AppService<SocketBase> Service = AppService.UnderManager<SocketBase>("SocketMgr");

    public static SocketBase ins => Service.Require();

    public readonly SocketItem socket = new();
    /// <summary>The most messages dispatched in one frame.</summary>
    public int FrameRunSize = 5;
    /// <summary>When set, every received message goes here instead of to the handlers.</summary>
    public Action<uint, byte[]?, object?>? RunHandlerFunc;
    public readonly SocketHandle handler = new();
    public float lastHeartTime;
    public float heartDelaySecond;
    public Action? heartCallBack;

    /// <summary>The longest body a received frame may announce; a longer one closes the connection.</summary>
    public int MaxFrameLength
    {
        get => socket.MaxFrameLength;
        set => socket.MaxFrameLength = value;
    }

    /// <summary>The most body bytes waiting to be dispatched; past it the connection is closed (default 8 MiB).</summary>
    public long MaxQueuedBytes
    {
        get => socket.MaxQueuedBytes;
        set => socket.MaxQueuedBytes = value;
    }

    /// <summary>The most messages waiting to be dispatched; past it the connection is closed (default 10 000).</summary>
    public int MaxQueuedMessages
    {
        get => socket.MaxQueuedMessages;
        set => socket.MaxQueuedMessages = value;
    }

    /// <summary>
    /// Milliseconds without a received byte after which the connection counts as dead and is
    /// closed (the closed callback then runs); 0 never. Applies from the next connection. Default 60 s.
    /// </summary>
    public int ReadIdleTimeout
    {
        get => socket.ReadIdleTimeout;
        set => socket.ReadIdleTimeout = value;
    }

    protected override void Awake() => Application.Quitting += OnQuitting;

    protected override void OnDestroy()
    {
        Application.Quitting -= OnQuitting;
        socket.Close(false);
    }

    private void OnQuitting() => socket.Close(false);

    /// <summary>
    /// Starts a connection attempt; <paramref name="onConnected"/> runs on the main thread with the
    /// outcome. False while an earlier attempt is still pending. <paramref name="timeOut"/> in ms.
    /// </summary>
    public bool Connect(string ip, int port, Action<bool>? onConnected, int timeOut)
    {
        return socket.Connect(ip, port, ok =>
        {
            if (ok) lastHeartTime = Engine.Time.RealTimeSinceStartup;
            onConnected?.Invoke(ok);
        }, timeOut);
    }

    /// <summary>Sends the record when connected, then logs it.</summary>
    public void Send(IVarData data)
    {
        Send(data.GetId(), data.Marshal(null).GetBuf());
        Loger.Info("Send >> " + data);
    }

    /// <summary>Sends one frame when connected, else does nothing.</summary>
    public void Send(uint id, byte[] buffer)
    {
        if (socket.isConnect()) socket.Send(id, buffer);
    }

    public void AddHandler(uint id, RecvFunc func) => handler.AddHandler(id, func);

    public void RemoveHandler(uint id, RecvFunc func) => handler.RemoveHandler(id, func);

    /// <summary>Dispatches one message: to <see cref="RunHandlerFunc"/> when set, else to the id's handlers.</summary>
    public void RunHandler(uint id, byte[]? data, object? obj)
    {
        if (RunHandlerFunc != null)
        {
            RunHandlerFunc(id, data, obj);
            return;
        }
        if (obj != null)
        {
            Loger.Info("Recv << " + obj);
            handler.Dispatch(id, obj);
        }
        else if (data != null)
        {
            handler.Dispatch(id, data);
        }
    }

    /// <summary>Sets the function that decodes bodies on the receive thread; null hands bodies on undecoded.</summary>
    public void SetUnmarshalFunc(Func<uint, byte[], object?>? func) => socket.m_unPackFunc = func;

    /// <summary>Calls <paramref name="callBack"/> each time <paramref name="delay"/> ms have passed while connected.</summary>
    public void SetHeartCallBack(int delay, Action? callBack)
    {
        heartCallBack = callBack;
        heartDelaySecond = delay * 0.001f;
    }

    public void SetClosedFunc(Action? func) => socket.m_OnClosed = func;

    public bool IsConnect() => socket.isConnect();

    /// <summary>Closes the connection when connected; with true the closed callback runs in the next frame.</summary>
    public void Close(bool isInvokeCloseFunc)
    {
        if (socket.isConnect()) socket.Close(isInvokeCloseFunc);
    }

    protected override void Update()
    {
        // The peer ended the connection: what it sent before is handed out first, at the same
        // pace as always, and the close is reported once the queue is empty.
        if (socket.IsDrainingPeerClose)
        {
            Dispatch();
            if (socket.IsDrainingPeerClose && socket.QueuedCount > 0) return;
        }
        if (!socket.isConnect()) return;
        Dispatch();
        // A close found during the hand-out is reported here, before any heartbeat.
        if (!socket.isConnect()) return;
        if (heartCallBack != null && Engine.Time.RealTimeSinceStartup - lastHeartTime > heartDelaySecond)
        {
            lastHeartTime = Engine.Time.RealTimeSinceStartup;
            heartCallBack();
        }
    }

    // Up to FrameRunSize messages. A handler that sends on a connection that has just gone sends
    // nothing; the close is reported after the hand-out, not from inside the handler.
    private void Dispatch()
    {
        socket.BeginDispatch();
        try
        {
            for (int i = 0; i < FrameRunSize; i++)
            {
                var pack = socket.TakePack();
                if (pack == null) break;
                RunHandler(pack.id, pack.bytes, pack.obj);
            }
        }
        finally
        {
            socket.EndDispatch();
        }
    }
}
