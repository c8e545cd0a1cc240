using System.Diagnostics;

namespace EndToEnd.Tests.Update;

/// <summary>
/// nginx serving a folder on a free loopback port, for as long as this lives: a web server
/// nobody here wrote, with its own access log ("combined" format: status, then bytes sent).
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly Process _proc;
    private readonly string _nginx, _conf;
    public readonly int Port;
    public readonly string Prefix;

    public static string? Find() => new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <param name="root">The folder served.</param>
    /// <param name="prefix">nginx's own folder (configuration, logs, temporary files).</param>
    /// <param name="location">Extra directives for the server, e.g. "limit_rate 300k;".</param>
    public Nginx(string root, string prefix, string location = "")
    {
        var nginx = Find();
        Assert.True(nginx != null, "nginx is not installed (./test.sh installs nginx-light)");
        Prefix = prefix;
        _nginx = nginx!;
        Port = TestSupport.TestHttpServer.FreePort();
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var conf = _conf = Path.Combine(prefix, "nginx.conf");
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
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                    {{location}}
                }
            }
            """);
        _proc = Process.Start(new ProcessStartInfo(nginx!, $"-p {prefix} -c {conf}") { RedirectStandardError = true, RedirectStandardOutput = true })!;
        Assert.True(WaitForPort(), "nginx did not start: " + (_proc.HasExited ? _proc.StandardError.ReadToEnd() : "no answer"));
    }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The access log's lines so far.</summary>
    public string[] Access()
    {
        var path = Path.Combine(Prefix, "logs/access.log");
        if (!File.Exists(path)) return Array.Empty<string>();
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>(status, bytes sent) of every request whose line contains <paramref name="path"/>.</summary>
    public List<(int Status, long Bytes)> Requests(string path) =>
        Access().Where(l => l.Contains("GET " + path + " ")).Select(l =>
        {
            var after = l[(l.IndexOf("\" ", l.IndexOf("GET ", StringComparison.Ordinal), StringComparison.Ordinal) + 2)..].Split(' ');
            return (int.Parse(after[0]), long.Parse(after[1]));
        }).ToList();

    private bool WaitForPort()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !_proc.HasExited)
        {
            try
            {
                using var c = new System.Net.Sockets.TcpClient();
                c.Connect("127.0.0.1", Port);
                return true;
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(50); }
        }
        return false;
    }

    /// <summary>
    /// Asks the master to quit (it stops its workers first); killing only the master would orphan
    /// the workers, which then outlive the test run. The whole tree goes if it does not answer.
    /// </summary>
    public void Dispose()
    {
        if (!_proc.HasExited)
        {
            using (var quit = Process.Start(new ProcessStartInfo(_nginx, $"-p {Prefix} -c {_conf} -s quit") { RedirectStandardError = true, RedirectStandardOutput = true })!)
                quit.WaitForExit(5000);
            if (!_proc.WaitForExit(5000)) _proc.Kill(entireProcessTree: true);
            _proc.WaitForExit(5000);
        }
        _proc.Dispose();
    }
}
