/*
 * Puts one server under three loads together: a thousand silent connections, a logged-in client
 * that stops reading, and two clients chatting at full speed. The limits set at the start are low
 * enough for both kinds of drop to happen during the test, and the drops are recognised by their
 * log lines. The order matters: every idle client must be accepted before threads are counted, and
 * the chat must have run before the stuck client's queue can be full.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using game;
using static Framework.Tests.Net.DevServerTests;

namespace Framework.Tests.Net;

public class DevServerLoadTests
{
    [Fact]
    public async Task A_thousand_idle_clients_hold_no_threads_and_one_that_never_reads_is_dropped_while_two_others_chat()
    {
        var log = new ConcurrentQueue<string>();
        using var server = Start(o =>
        {
            o.Log = log.Enqueue;
            o.IdleTimeout = 4000;
            // The chat sends 4000 lines of over 1000 characters to each logged-in client, about 4
            // MB, so a client that reads nothing goes far past this limit.
            o.MaxSendQueueBytes = 256 * 1024;
        });
        var idle = new List<Socket>();
        try
        {
            var threadsBefore = Process.GetCurrentProcess().Threads.Count;
            for (var i = 0; i < 1000; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                s.Connect(IPAddress.Loopback, server.Port);
                idle.Add(s);
            }
            // Connect can return before the server has accepted the connection, so the session
            // count has to be waited for.
            Assert.True(NetTest.WaitUntil(() => server.Sessions.Count == 1000), "not every client was accepted");
            var threadsAdded = Process.GetCurrentProcess().Threads.Count - threadsBefore;
            // One thread per client would add about a thousand; the allowance leaves room for pool
            // threads.
            Assert.True(threadsAdded < 200, threadsAdded + " threads for a thousand idle clients");

            // Logged in, then never reads again; a small window leaves the backlog to the server's queue.
            using var stuck = new Client(server.Port, receiveBuffer: 4096);
            Assert.Equal(0, stuck.Login("carol", "singer").Code);
            using var a = new Client(server.Port);
            using var b = new Client(server.Port);
            Assert.Equal(0, a.Login("alice", "wonder land").Code);
            Assert.Equal(0, b.Login("bob", "builder").Code);

            const int lines = 2000;
            var text = new string('x', 1000);
            void Chat(Client c, string who)
            {
                for (var i = 0; i < lines; i++) c.Send(new ChatReq { Text = who + i + text });
            }
            List<string> Hear(Client c)
            {
                var heard = new List<string>();
                while (heard.Count < 2 * lines) heard.Add(c.Read<ChatBroadcast>().Text);
                return heard;
            }
            var clock = Stopwatch.StartNew();
            // The readers start before the senders; otherwise the chatting clients' own queues
            // could fill and get them dropped as well.
            var hearA = Task.Run(() => Hear(a));
            var hearB = Task.Run(() => Hear(b));
            await Task.WhenAll(Task.Run(() => Chat(a, "a")), Task.Run(() => Chat(b, "b")));
            // Each read gives up after 5 s, so a stalled chat fails here rather than hangs.
            var everyone = await Task.WhenAll(hearA, hearB).WaitAsync(TimeSpan.FromSeconds(30));
            foreach (var heard in everyone)
            {
                // Everything arrives, each speaker's lines in the order said.
                foreach (var who in new[] { "a", "b" })
                    Assert.Equal(Enumerable.Range(0, lines).Select(i => who + i + text), heard.Where(t => t.StartsWith(who)));
            }
            Assert.True(NetTest.WaitUntil(() => log.Any(l => l.Contains("closed: send queue full"))), "the client that never reads was not dropped");
            // Idle sessions have no name, and the stuck client is gone, so only alice and bob
            // remain.
            Assert.Equal(2, server.Sessions.Count(s => s.Name != null));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30));

            // The idle ones go after the idle time-out, with a line each.
            Assert.True(NetTest.WaitUntil(() => log.Count(l => l.EndsWith("closed: idle for 4000 ms")) >= 1000, 15), "idle clients were not dropped");
            var buf = new byte[256];
            // If the connection stayed open, Receive would throw after this time rather than block
            // the test.
            idle[0].ReceiveTimeout = 5000;
            while (idle[0].Receive(buf) > 0) { } // the Welcome, then the end
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
        }
    }
}
