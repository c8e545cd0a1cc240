using System.Net;
using System.Net.Sockets;
using Framework;
using mystream;

namespace DevServer;

/// <summary>One client of the game server: its socket, its reader thread and its login.</summary>
public sealed class GameSession
{
    private readonly GameServer server;
    private readonly Socket socket;
    private readonly NetVarStream stream;
    private int closed;

    internal GameSession(GameServer server, Socket socket, int id, int maxFrameLength)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
        stream = new NetVarStream(socket) { MaxFrameLength = maxFrameLength };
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
    /// <summary>Why the server closed it (a protocol fault), or null.</summary>
    public string? CloseReason { get; private set; }

    public void Send(IVarData data) => Send(data.GetId(), data.Marshal(null).GetBuf());

    /// <summary>Sends one frame; a client already gone is closed quietly instead of failing the caller.</summary>
    public void Send(uint id, byte[] body)
    {
        if (IsClosed) return;
        try { stream.WriteFrame(id, body); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { Close(null); }
    }

    /// <summary>Closes the connection; <paramref name="reason"/> names a protocol fault.</summary>
    public void Close(string? reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        CloseReason = reason;
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (Exception) { /* already reset by the peer */ }
        socket.Close();
        server.OnClosed(this);
    }

    internal void Start()
    {
        new Thread(ReadLoop) { IsBackground = true, Name = "DevServer client " + Id }.Start();
    }

    private void ReadLoop()
    {
        try
        {
            while (!IsClosed)
            {
                stream.ReadFrame(out var id, out var body);
                server.Handle(this, id, body);
            }
        }
        catch (Exception e) when (IsClosed && e is SocketException or ObjectDisposedException or IOException)
        {
            // closed by this side
        }
        catch (IOException e) when (e.Message == "Net Disconn")
        {
            Close(null);
        }
        catch (SocketException)
        {
            Close(null);
        }
        catch (Exception e)
        {
            // A frame the protocol does not allow: drop the client rather than guess.
            Close(e.Message);
        }
    }
}
