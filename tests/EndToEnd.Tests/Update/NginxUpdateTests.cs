using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Content;
using Engine;
using Framework;
using TestSupport;

namespace EndToEnd.Tests.Update;

/// <summary>The same hot update against nginx, a web server nobody here wrote, serving the published folder.</summary>
public class NginxUpdateTests
{
    private static string? FindNginx() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    [Fact]
    public void An_update_downloads_and_verifies_the_published_files_from_nginx()
    {
        var nginx = FindNginx();
        Assert.True(nginx != null, "nginx is not installed (./test.sh installs nginx-light)");
        using var dir = new TempDir("nginx-update");
        var shipped = dir.Sub("shipped");
        var published = dir.Sub("server");
        var persistent = dir.Sub("persistent");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        ContentSource Files(params (string, string)[] f)
        {
            var s = new ContentSource();
            foreach (var (n, t) in f) s.Files.Add((n, Encoding.UTF8.GetBytes(t)));
            return s;
        }
        var v0 = Files(("other/a.txt", "alpha"), ("other/b.txt", "bravo"));
        v0.Version = "1.0.0";
        ContentBuilder.Build(v0, shipped);
        Publisher.Publish(Files(("other/a.txt", "alpha"), ("other/b.txt", "bravo two"), ("other/big.bin", new string('q', 250_000))), published, "1.0.1", key);

        int port = TestHttpServer.FreePort();
        var prefix = dir.Sub("nginx");
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var conf = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(conf, $$"""
            worker_processes 1;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/logs/access.log;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{published}};
                }
            }
            """);
        var psi = new ProcessStartInfo(nginx!, $"-p {prefix} -c {conf}") { RedirectStandardError = true, RedirectStandardOutput = true };
        using var proc = Process.Start(psi)!;
        try
        {
            Assert.True(WaitForPort(port, proc), "nginx did not start: " + (proc.HasExited ? proc.StandardError.ReadToEnd() : "no answer"));
            Log.EchoToConsole = false;
            EventMgr.ins.RemoveListenerAll();
            UpdateTool.saved = null;
            UpdateTool.stream = null;
            using var host = HeadlessHost.Start(new HostOptions { StreamingFolder = shipped, PersistentFolder = persistent });
            ClientSettings.ins = new ClientSettings { ContentPublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) };
            UpdateFilePath.ServerPath = $"http://127.0.0.1:{port}/{{0}}";
            UpdateFilePath.FilesPath = $"http://127.0.0.1:{port}/{{0}}/{{1}}";
            int starts = 0;
            AppConfig.ins.GameStartFunc = () => starts++;
            AppUpdate.Created(true, 1, isAutoLoad: true).StartUpdate();
            Assert.True(HostWait.Until(host, () => AppUpdate.ins == null, 30));
            Assert.Equal(1, starts);
            Assert.Equal("bravo two", File.ReadAllText(Path.Combine(persistent, "other/b.txt")));
            Assert.Equal(250_000, new FileInfo(Path.Combine(persistent, "other/big.bin")).Length);
            Assert.StartsWith("1.0.1.1.1\r\n", File.ReadAllText(Path.Combine(persistent, "updated.txt")));
            Assert.Contains("GET /1.0.1/files_1.txt.sig", File.ReadAllText(Path.Combine(prefix, "logs/access.log")));
        }
        finally
        {
            AppConfig.ins.GameStartFunc = () => { };
            UpdateFilePath.ServerPath = "http://127.0.0.1:8080/{0}";
            UpdateFilePath.FilesPath = "http://127.0.0.1:8080/{0}/{1}";
            StopNginx(nginx!, prefix, conf, proc);
        }
    }

    /// <summary>
    /// Asks the master to quit (it stops its workers first); killing only the master would orphan
    /// the workers, which then outlive the test run. The whole tree goes if it does not answer.
    /// </summary>
    private static void StopNginx(string nginx, string prefix, string conf, Process master)
    {
        if (master.HasExited) return;
        using (var quit = Process.Start(new ProcessStartInfo(nginx, $"-p {prefix} -c {conf} -s quit") { RedirectStandardError = true, RedirectStandardOutput = true })!)
            quit.WaitForExit(5000);
        if (!master.WaitForExit(5000)) master.Kill(entireProcessTree: true);
        master.WaitForExit(5000);
    }

    private static bool WaitForPort(int port, Process proc)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !proc.HasExited)
        {
            try
            {
                using var c = new System.Net.Sockets.TcpClient();
                c.Connect("127.0.0.1", port);
                return true;
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(50); }
        }
        return false;
    }
}
