using System.Net;
using System.Net.Sockets;

namespace Framework;

/// <summary>
/// One client connection: the socket, its state, the receive thread and the queue of received
/// messages. The main thread connects, sends, closes and asks <see cref="isConnect"/> every frame;
/// a worker makes the blocking connect; the receive thread reads whole frames and queues them.
/// </summary>
public sealed class SocketItem
{
    public enum STATE
    {
        close = 0,
        connecting = 1,
        connected = 2,
    }

    /// <summary>One received message.</summary>
    public sealed class PackageByte
    {
        public uint id;
        public byte[]? bytes;
        public object? obj;

        /// <summary>The body length, or -1 without a body array.</summary>
        public int len => bytes?.Length ?? -1;
    }

    // One connection's socket and whether this side has closed it (its read failure is then expected).
    private sealed class Link(Socket socket, NetVarStream stream, int attempt)
    {
        public readonly Socket socket = socket;
        public readonly NetVarStream stream = stream;
        public readonly int attempt = attempt;
        public volatile bool closing;
    }

    public volatile Socket? m_Socket;
    public Thread? m_ReceiveThread;
    public volatile STATE m_State = STATE.close;
    public Action? m_OnClosed;
    public NetVarStream? m_Stream;
    public float m_ConnectTimeout;
    public readonly Queue<PackageByte> m_Packs = new();
    public volatile Func<uint, byte[], object?>? m_unPackFunc;

    /// <summary>A received frame announcing a longer body than this closes the connection instead of being allocated.</summary>
    public int MaxFrameLength = NetVarStream.DefaultMaxFrameLength;

    /// <summary>
    /// The most body bytes waiting in <see cref="m_Packs"/>. A server that sends faster than the
    /// frames dispatch would otherwise fill memory; past this the connection is closed (a frame
    /// that arrives while nothing waits is always taken, up to <see cref="MaxFrameLength"/>).
    /// </summary>
    public long MaxQueuedBytes = DefaultMaxQueuedBytes;

    /// <summary>The most messages waiting in <see cref="m_Packs"/>; past this the connection is closed.</summary>
    public int MaxQueuedMessages = DefaultMaxQueuedMessages;

    /// <summary>
    /// Milliseconds the receive thread waits for the next byte before it gives the connection up
    /// as dead (a server that stalls, even inside a frame); 0 waits for ever. The logic's
    /// heartbeat keeps a live server answering well within it.
    /// </summary>
    public int ReadIdleTimeout = DefaultReadIdleTimeout;

    public const long DefaultMaxQueuedBytes = 8 * 1024 * 1024;
    public const int DefaultMaxQueuedMessages = 10_000;
    public const int DefaultReadIdleTimeout = 60_000;

    // Guards m_Socket, m_State transitions, m_Link, m_Attempt and m_PeerClosed.
    private readonly object m_Lock = new();
    private Link? m_Link;
    // The number of the latest Connect: an older attempt finishing late leaves the newer one alone.
    private int m_Attempt;
    // The attempt whose frames may enter the queue; read and written under the queue's lock.
    private int m_QueueOwner;
    // The receive thread ended the connection, so the frames it queued before are still to be handed out.
    private bool m_PeerClosed;
    // Body bytes in m_Packs; guarded by the queue's lock.
    private long m_QueuedBytes;
    // Set while the per-frame work hands messages to handlers, and while the closed callback runs:
    // a close noticed then is reported by a later query, never from inside a handler or itself.
    private int m_Dispatching;
    private bool m_Reporting;

    /// <summary>
    /// The connection state query: when connected but the socket is gone or reports it is no longer
    /// connected, the state becomes close and the closed callback runs, once. Main thread only.
    /// </summary>
    public bool isConnect()
    {
        Action? report = null;
        Socket? dead = null;
        lock (m_Lock)
        {
            if (m_State == STATE.connected)
            {
                var s = m_Socket;
                if (s == null || !s.Connected)
                {
                    // Not connected any more; but the close waits until what the peer sent before
                    // it has been handed out, and is never reported from inside a handler.
                    if (m_Dispatching > 0 || m_Reporting || (m_PeerClosed && s == null && QueuedCount > 0)) return false;
                    m_State = STATE.close;
                    m_PeerClosed = false;
                    report = m_OnClosed;
                    if (s != null) dead = DetachLocked();
                }
            }
        }
        if (dead != null) CloseQuietly(dead);
        if (report != null)
        {
            m_Reporting = true;
            try { report(); }
            catch (Exception e) { Loger.Error(e); }
            finally { m_Reporting = false; }
        }
        return m_State == STATE.connected;
    }

    /// <summary>Messages waiting in the queue.</summary>
    public int QueuedCount
    {
        get { lock (m_Packs) return m_Packs.Count; }
    }

    /// <summary>Body bytes waiting in the queue.</summary>
    public long QueuedBytes
    {
        get { lock (m_Packs) return m_QueuedBytes; }
    }

    /// <summary>
    /// Brackets the hand-out of messages to handlers (main thread): a close found by a query
    /// inside it is reported by the first query after it.
    /// </summary>
    public void BeginDispatch() => m_Dispatching++;

    public void EndDispatch() => m_Dispatching--;

    /// <summary>
    /// Starts an attempt; false while a pending attempt's deadline has not passed (or it was made
    /// with a time-out of -1). <paramref name="timeOut"/> is in milliseconds.
    /// </summary>
    public bool Connect(string ip, int port, Action<bool>? onConnected, int timeOut)
    {
        var now = Engine.Time.RealTimeSinceStartup;
        if (m_State == STATE.connecting && (timeOut == -1 || now < m_ConnectTimeout))
        {
            Loger.Info("Network " + m_State + " Time:" + now + " m_ConnectTimeout:" + m_ConnectTimeout + " timeOut:" + timeOut);
            return false;
        }
        m_ConnectTimeout = now + timeOut * 0.001f;
        Close(false);
        int attempt;
        lock (m_Lock)
        {
            attempt = ++m_Attempt;
            m_State = STATE.connecting;
        }
        Socket? result = null;
        SyncTool.Run(() => result = ConnectWorker(ip, port, attempt), () => Complete(attempt, result, onConnected));
        return true;
    }

    /// <summary>Sends one frame; not connected: logs "Not connect network!!!" and returns. Send failures propagate.</summary>
    public void Send(uint id, byte[]? buffer)
    {
        NetVarStream? stream;
        lock (m_Lock) stream = m_State == STATE.connected && m_Socket != null ? m_Link?.stream : null;
        if (stream == null)
        {
            Engine.Log.Error("Not connect network!!!");
            return;
        }
        stream.WriteFrame(id, buffer);
    }

    /// <summary>
    /// Closes the socket if there is one. With <paramref name="isInvokeCloseFunc"/> false the state
    /// becomes close at once (no closed callback); with true it stays connected without a socket,
    /// so the next state query reports the close.
    /// </summary>
    public void Close(bool isInvokeCloseFunc)
    {
        Socket? s;
        lock (m_Lock)
        {
            if (m_Socket == null) return;
            if (!isInvokeCloseFunc) m_State = STATE.close;
            m_PeerClosed = false;
            s = DetachLocked();
        }
        CloseQuietly(s);
        Loger.Info("Socket===>连接已关闭");
    }

    /// <summary>
    /// Takes the oldest queued message, or null. When the receive thread ended the connection, the
    /// messages it queued before may be taken as long as the close has not been reported.
    /// </summary>
    public PackageByte? TakePack()
    {
        lock (m_Packs)
        {
            if (m_Packs.Count == 0) return null;
            var pack = m_Packs.Dequeue();
            m_QueuedBytes -= pack.bytes?.Length ?? 0;
            return pack;
        }
    }

    /// <summary>True while a connection the peer ended still has to be reported: its queued messages come first.</summary>
    public bool IsDrainingPeerClose
    {
        get { lock (m_Lock) return m_PeerClosed && m_State == STATE.connected && m_Socket == null; }
    }

    // Marks the current socket closed by this side and forgets it; caller holds m_Lock.
    private Socket DetachLocked()
    {
        var s = m_Socket!;
        if (m_Link != null && m_Link.socket == s) m_Link.closing = true;
        m_Socket = null;
        return s;
    }

    private static void CloseQuietly(Socket s)
    {
        try { s.Shutdown(SocketShutdown.Both); }
        catch (Exception) { /* not connected or already reset: closing is all that is left */ }
        s.Close();
    }

    // Worker thread: resolves the name and connects to each address in turn until one answers.
    private Socket? ConnectWorker(string ip, int port, int attempt)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(ip);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            Exception? last = null;
            foreach (var address in addresses)
            {
                var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                lock (m_Lock)
                {
                    if (attempt != m_Attempt || m_State != STATE.connecting)
                    {
                        s.Dispose();
                        return null;
                    }
                    // Published so that a later Connect or Close can close it under the blocking connect.
                    m_Socket = s;
                }
                try
                {
                    s.Connect(new IPEndPoint(address, port));
                    return s;
                }
                catch (Exception e)
                {
                    last = e;
                    lock (m_Lock) if (m_Socket == s) m_Socket = null;
                    s.Dispose();
                }
            }
            throw last!;
        }
        catch (Exception e)
        {
            lock (m_Lock)
            {
                if (attempt != m_Attempt) return null;
                m_State = STATE.close;
            }
            Loger.Error("连接失败:" + e.Message);
            return null;
        }
    }

    // Main thread, when the worker of attempt is done.
    private void Complete(int attempt, Socket? s, Action<bool>? onConnected)
    {
        bool superseded;
        lock (m_Lock) superseded = attempt != m_Attempt;
        if (superseded)
        {
            // A later Connect closed this attempt's socket; its state belongs to the new attempt.
            Loger.Info("Socket===>连接已被新的连接取代");
            onConnected?.Invoke(false);
            return;
        }
        if (m_State == STATE.close || s == null)
        {
            onConnected?.Invoke(false);
            return;
        }
        try
        {
            var link = new Link(s, new NetVarStream(s) { MaxFrameLength = MaxFrameLength }, attempt);
            lock (m_Lock)
            {
                m_State = STATE.connected;
                m_PeerClosed = false;
                m_Link = link;
                m_Stream = link.stream;
            }
            // Messages of an earlier connection are never handed out on this one.
            lock (m_Packs)
            {
                m_Packs.Clear();
                m_QueuedBytes = 0;
                m_QueueOwner = attempt;
            }
            s.ReceiveTimeout = Math.Max(0, ReadIdleTimeout);
            var thread = new Thread(() => ReceiveLoop(link)) { IsBackground = true, Name = "Socket receive" };
            m_ReceiveThread = thread;
            thread.Start();
        }
        catch (Exception e)
        {
            Socket? dead = null;
            lock (m_Lock)
            {
                m_State = STATE.close;
                if (m_Socket != null) dead = DetachLocked();
            }
            if (dead != null) CloseQuietly(dead);
            Loger.Error("连接失败:" + e.Message);
        }
        if (onConnected == null) return;
        var ok = m_State == STATE.connected;
        Loger.Info("Socket===>连接完毕，状态: " + (ok ? "True" : "False"));
        try { onConnected(ok); }
        catch (Exception e) { Loger.Error(e); }
    }

    // Receive thread of one connection.
    private void ReceiveLoop(Link link)
    {
        string? overflow = null;
        try
        {
            while (m_State == STATE.connected && m_Socket == link.socket)
            {
                link.stream.ReadFrame(out var id, out var body);
                var unpack = m_unPackFunc;
                var pack = new PackageByte { id = id, bytes = body, obj = unpack?.Invoke(id, body) };
                lock (m_Packs)
                {
                    if (m_QueueOwner != link.attempt) return;
                    if (m_Packs.Count > 0 && (m_Packs.Count >= MaxQueuedMessages || m_QueuedBytes + body.Length > MaxQueuedBytes))
                    {
                        // Dropped with the connection: a backlog this large is not worth handing
                        // out late, and a reconnect starts from what the server says then.
                        overflow = "Net receive queue full: " + m_Packs.Count + " messages, " + m_QueuedBytes + " bytes waiting (limits "
                            + MaxQueuedMessages + " messages, " + MaxQueuedBytes + " bytes); closing the connection";
                        m_Packs.Clear();
                        m_QueuedBytes = 0;
                        break;
                    }
                    m_Packs.Enqueue(pack);
                    m_QueuedBytes += body.Length;
                }
                Thread.Sleep(1);
            }
            if (overflow == null) return;
            Loger.Error(overflow);
        }
        catch (Exception e)
        {
            // A read cut short by this side's own close is the expected end, not a failure.
            if (link.closing) return;
            var text = Describe(e);
            if (!text.Contains("0x80004005") && !text.Contains("ThreadAbortException")) Loger.Error(text);
        }
        Socket? s = null;
        lock (m_Lock)
        {
            if (m_Socket != link.socket) return;
            m_PeerClosed = overflow == null;
            s = DetachLocked();
        }
        CloseQuietly(s);
        Loger.Info("Socket===>连接已关闭");
    }

    // The log line of a failed read: the reason in words for the expected kinds, the whole
    // failure for anything else.
    private string Describe(Exception e) => e switch
    {
        SocketException { SocketErrorCode: SocketError.TimedOut } =>
            "Net read idle: nothing received for " + ReadIdleTimeout + " ms; closing the connection",
        NetClosedException or NetFrameException or IOException or SocketException or ObjectDisposedException => e.Message,
        _ => e.ToString(),
    };
}
