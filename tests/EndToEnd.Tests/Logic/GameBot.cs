using System.Net;
using System.Net.Sockets;
using DevServer;
using game;
using Framework;
using mystream;

namespace EndToEnd.Tests.Logic;

/// <summary>
/// A second player on a raw socket: logs in, enters the map and keeps every message the server
/// sends it (read on its own thread), so a test can watch what the client's player does.
/// </summary>
public sealed class GameBot : IDisposable
{
    private readonly Socket socket;
    private readonly NetVarStream stream;
    private readonly Thread reader;
    private readonly List<IVarData> received = new();

    public GameBot(int port, string name, string password)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 60000 };
        socket.Connect(IPAddress.Loopback, port);
        stream = new NetVarStream(socket);
        stream.ReadFrame(out var id, out var body);
        var welcome = Assert.IsType<Welcome>(ProtoInit.Unmarshal(id, body));
        Send(new LoginReq { Name = name, Proof = LoginProof.Compute(password, welcome.Nonce) });
        stream.ReadFrame(out id, out body);
        var rep = Assert.IsType<LoginRep>(ProtoInit.Unmarshal(id, body));
        Assert.Equal(0, rep.Code);
        PlayerId = rep.PlayerId;
        reader = new Thread(Read) { IsBackground = true, Name = "bot " + name };
        reader.Start();
        Send(new EnterMapReq { MapId = 0 });
    }

    public int PlayerId { get; }

    public void Send(IVarData d)
    {
        lock (socket) stream.WriteFrame(d.GetId(), d.Marshal(null).GetBuf());
    }

    public List<T> All<T>() where T : class
    {
        lock (received) return received.OfType<T>().ToList();
    }

    /// <summary>Waits (bounded, real time: the server is real) until a message matches.</summary>
    public bool WaitFor<T>(Func<T, bool> match, int ms = 30000) where T : class =>
        SpinWait.SpinUntil(() => All<T>().Any(match), ms);

    private void Read()
    {
        try
        {
            while (true)
            {
                stream.ReadFrame(out var id, out var body);
                if (ProtoInit.Unmarshal(id, body) is IVarData d) lock (received) received.Add(d);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        socket.Dispose();
        reader.Join(5000);
    }
}
