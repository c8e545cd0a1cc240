using System.Net;
using System.Net.Sockets;
using DevServer;
using Framework;

namespace Framework.Tests.Net;

/// <summary>
/// A framework host whose real sockets are driven by stepping frames with a short real pause,
/// always bounded by a deadline of a few seconds.
/// </summary>
public sealed class NetTest : IDisposable
{
    public readonly FrameworkHost T = new();
    public readonly SocketBase Net;
    private readonly List<IDisposable> owned = new();

    public NetTest()
    {
        Net = SocketBase.ins;
    }

    public bool StepUntil(Func<bool> cond, double seconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!cond())
        {
            if (DateTime.UtcNow > deadline) return false;
            T.Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Waits without stepping frames (for work of other threads only).</summary>
    public static bool WaitUntil(Func<bool> cond, double seconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!cond())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public GameServer StartServer(Action<GameServerOptions>? configure = null)
    {
        var o = new GameServerOptions();
        o.Users.Add("alice", "wonder land");
        o.Users.Add("bob", "builder");
        configure?.Invoke(o);
        var server = new GameServer(o).Start();
        owned.Add(server);
        return server;
    }

    public RawPeer StartPeer(IPAddress? bind = null)
    {
        var peer = new RawPeer(bind ?? IPAddress.Loopback);
        owned.Add(peer);
        return peer;
    }

    /// <summary>Connects the client and steps until the outcome is known; returns it.</summary>
    public bool Connect(string host, int port, int timeOut = 3000)
    {
        bool? result = null;
        Assert.True(Net.Connect(host, port, ok => result = ok, timeOut));
        Assert.True(StepUntil(() => result != null), "the connect never completed");
        return result!.Value;
    }

    public int QueuedCount()
    {
        lock (Net.socket.m_Packs) return Net.socket.m_Packs.Count;
    }

    public IEnumerable<string> Errors() => T.Errors;

    public bool Logged(string part) { lock (T.Logs) return T.Logs.Any(l => l.Text.Contains(part)); }

    public void Dispose()
    {
        Net.socket.Close(false);
        foreach (var d in owned) d.Dispose();
        T.Dispose();
    }
}

/// <summary>A listener that accepts one client and lets a test write raw bytes to it.</summary>
public sealed class RawPeer : IDisposable
{
    public readonly Socket Listener;
    public Socket? Client;

    public RawPeer(IPAddress bind, int backlog = 16)
    {
        Listener = new Socket(bind.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        Listener.Bind(new IPEndPoint(bind, 0));
        Listener.Listen(backlog);
    }

    public int Port => ((IPEndPoint)Listener.LocalEndPoint!).Port;

    public Socket Accept()
    {
        Listener.ReceiveTimeout = 5000;
        var poll = Listener.Poll(5_000_000, SelectMode.SelectRead);
        Assert.True(poll, "nobody connected");
        Client = Listener.Accept();
        Client.ReceiveTimeout = 5000;
        return Client;
    }

    public void Send(params byte[] bytes) => Client!.Send(bytes);

    public byte[] Read(int count)
    {
        var buf = new byte[count];
        var have = 0;
        while (have < count)
        {
            var n = Client!.Receive(buf, have, count - have, SocketFlags.None);
            if (n == 0) break;
            have += n;
        }
        return buf[..have];
    }

    /// <summary>Ends the connection with a reset instead of an orderly close.</summary>
    public void Reset()
    {
        Client!.LingerState = new LingerOption(true, 0);
        Client.Close();
    }

    public void Dispose()
    {
        Client?.Dispose();
        Listener.Dispose();
    }
}
