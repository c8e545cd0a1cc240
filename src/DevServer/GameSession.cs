using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Framework;
using mystream;

namespace DevServer;

/// <summary>
/// One client of the game server: its socket, its login, an asynchronous read loop and a send
/// queue. Nothing here holds a thread while it waits: reads are awaited, and <see cref="Send"/>
/// only queues the frame and lets one writer per session drain the queue. A client that does not
/// read lets its queue grow to the server's bound and is then dropped; the sender never waits.
/// </summary>
public sealed class GameSession
{
    private readonly GameServer server;
    private readonly Socket socket;
    private readonly NetVarStream stream;
    private readonly long maxQueuedBytes;
    private readonly int maxQueuedMessages;
    private readonly ConcurrentQueue<byte[]> sendQueue = new();
    private long queuedBytes;
    private int queuedMessages;
    // 1 while a writer drains the queue; the Send that sets it starts the writer.
    private int writing;
    private int closed;

    internal GameSession(GameServer server, Socket socket, int id, GameServerOptions options)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
        stream = new NetVarStream(socket, 4096) { MaxFrameLength = options.MaxFrameLength };
        maxQueuedBytes = options.MaxSendQueueBytes;
        maxQueuedMessages = options.MaxSendQueueMessages;
        Nonce = LoginProof.NewNonce();
    }

    public int Id { get; }
    public IPEndPoint? RemoteEndPoint { get; }
    public byte[] Nonce { get; }
    /// <summary>The account name once logged in, else null.</summary>
    public string? Name { get; internal set; }
    public int PlayerId { get; internal set; }
    public int LoginFailures { get; internal set; }
    public bool IsClosed => Volatile.Read(ref closed) != 0;
    /// <summary>Why the server closed it (a protocol fault, idleness, a full send queue), or null.</summary>
    public string? CloseReason { get; private set; }
    /// <summary>Bytes queued for this client and not yet handed to its socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);
    /// <summary>When the client last sent anything (<see cref="Environment.TickCount64"/>, ms).</summary>
    public long LastReceived => stream.LastReceived;

    public void Send(IVarData data) => Send(data.GetId(), data.Marshal(null).GetBuf());

    /// <summary>
    /// Queues one frame and returns at once. A queue past the bound drops this client (it is not
    /// reading); a client already gone is ignored.
    /// </summary>
    public void Send(uint id, byte[] body)
    {
        if (IsClosed) return;
        var frame = NetVarStream.EncodeFrame(id, body);
        var bytes = Interlocked.Add(ref queuedBytes, frame.Length);
        var count = Interlocked.Increment(ref queuedMessages);
        if (count > 1 && (bytes > maxQueuedBytes || count > maxQueuedMessages))
        {
            Close("send queue full (" + (count - 1) + " messages, " + (bytes - frame.Length) + " bytes not read by the client)");
            return;
        }
        sendQueue.Enqueue(frame);
        if (Interlocked.CompareExchange(ref writing, 1, 0) == 0) _ = WriteLoopAsync();
    }

    /// <summary>Closes the connection; <paramref name="reason"/> names what the server did not accept.</summary>
    public void Close(string? reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        CloseReason = reason;
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (Exception) { /* already reset by the peer */ }
        // Ends the pending read and write; they see the session closed and stop quietly.
        socket.Close();
        sendQueue.Clear();
        server.OnClosed(this);
    }

    /// <summary>Reads and handles frames until the connection ends; never throws.</summary>
    internal async Task RunAsync()
    {
        try
        {
            while (!IsClosed)
            {
                var (id, body) = await stream.ReadFrameAsync().ConfigureAwait(false);
                server.Handle(this, id, body);
            }
        }
        catch (Exception) when (IsClosed)
        {
            // closed by this side
        }
        catch (Exception e) when (e is NetClosedException or SocketException or ObjectDisposedException)
        {
            Close(null);
        }
        catch (Exception e)
        {
            // A frame the protocol does not allow: drop the client rather than guess.
            Close(e.Message);
        }
    }

    // One writer per session at a time. The first send of a burst writes on the caller's thread as
    // long as the socket takes the bytes at once; once it would wait, the rest goes on by itself.
    private async Task WriteLoopAsync()
    {
        try
        {
            while (true)
            {
                while (sendQueue.TryDequeue(out var frame))
                {
                    var sent = 0;
                    while (sent < frame.Length)
                    {
                        var n = await socket.SendAsync(frame.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                        if (n <= 0) throw new NetClosedException();
                        sent += n;
                    }
                    Interlocked.Add(ref queuedBytes, -frame.Length);
                    Interlocked.Decrement(ref queuedMessages);
                }
                Volatile.Write(ref writing, 0);
                // A frame queued after the last dequeue but before the flag was cleared has no writer yet.
                if (sendQueue.IsEmpty || Interlocked.CompareExchange(ref writing, 1, 0) != 0) return;
            }
        }
        catch (Exception) when (IsClosed)
        {
            // closed by this side
        }
        catch (Exception e) when (e is NetClosedException or SocketException or ObjectDisposedException)
        {
            Close(null);
        }
    }
}
