using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tests.Shared;

/// <summary>
/// An nginx serving one folder on a free 127.0.0.1 port, optionally throttled per connection, with its config,
/// pid file, logs and temporary paths in a temporary folder of its own. Stops on dispose, and by itself after
/// <see cref="Lifetime"/> should the test process die first.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan StartStop = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new("nginx");
    private readonly Process _process;

    public NginxServer(string root, int? limitRateBytesPerSecond = null)
    {
        var nginx = Find() ?? throw new InvalidOperationException(NginxFactAttribute.Install);
        Port = FreePort();
        var config = _folder["nginx.conf"];
        File.WriteAllText(config, Config(Path.GetFullPath(root), limitRateBytesPerSecond));
        var info = DotnetProcess.StartInfo("timeout");
        foreach (var arg in new[] { ((int)Lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture), nginx, "-p", _folder.Path, "-c", config, "-e", ErrorLogPath })
            info.ArgumentList.Add(arg);
        _process = Process.Start(info)!;
        _process.StandardOutput.ReadToEndAsync();
        _process.StandardError.ReadToEndAsync();
        WaitUntilListening();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string AccessLogPath => _folder["access.log"];

    public string ErrorLogPath => _folder["error.log"];

    /// <summary>The request lines and statuses of the access log so far, such as ("GET /hotfix_code/version.txt?a=1", 200).</summary>
    public IReadOnlyList<(string Request, int Status)> Requests()
    {
        if (!File.Exists(AccessLogPath))
            return [];
        using var stream = new FileStream(AccessLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var requests = new List<(string, int)>();
        while (reader.ReadLine() is { } line)
        {
            // $request between the first two quotes, then the status: "GET /path HTTP/1.1" 200 ...
            var open = line.IndexOf('"');
            var close = line.IndexOf('"', open + 1);
            if (open < 0 || close < 0)
                continue;
            var request = line[(open + 1)..close];
            var status = line[(close + 1)..].TrimStart().Split(' ')[0];
            var path = request.LastIndexOf(" HTTP/", StringComparison.Ordinal) is var end and > 0 ? request[..end] : request;
            requests.Add((path, int.TryParse(status, CultureInfo.InvariantCulture, out var code) ? code : 0));
        }
        return requests;
    }

    /// <summary>The nginx program on the path or in the usual system folder; none when it is not installed.</summary>
    public static string? Find()
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/sbin");
        return folders.Where(f => f.Length > 0).Select(f => Path.Combine(f, "nginx")).FirstOrDefault(File.Exists);
    }

    private string Config(string root, int? limitRate)
    {
        // As root the workers would drop to a user who may not read a private temporary folder.
        var user = Environment.IsPrivilegedProcess ? "user " + Environment.UserName + ";\n" : "";
        var limit = limitRate is { } rate ? "limit_rate " + rate.ToString(CultureInfo.InvariantCulture) + ";" : "";
        return user + $$"""
            worker_processes 1;
            daemon off;
            pid {{_folder["nginx.pid"]}};
            error_log {{ErrorLogPath}} warn;
            events { worker_connections 64; }
            http {
                access_log {{AccessLogPath}};
                client_body_temp_path {{_folder["client_body"]}};
                proxy_temp_path {{_folder["proxy"]}};
                fastcgi_temp_path {{_folder["fastcgi"]}};
                uwsgi_temp_path {{_folder["uwsgi"]}};
                scgi_temp_path {{_folder["scgi"]}};
                types { }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                    location / { {{limit}} }
                }
            }
            """;
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void WaitUntilListening()
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < StartStop)
        {
            if (_process.HasExited)
                break;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        var errors = File.Exists(ErrorLogPath) ? File.ReadAllText(ErrorLogPath) : "";
        Dispose();
        throw new InvalidOperationException("nginx did not start listening on port " + Port + ": " + errors);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Through "timeout", which hands the signal on to nginx; nginx stops its worker before it exits.
                using var stop = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
                stop.WaitForExit(StartStop);
                if (!_process.WaitForExit(StartStop))
                    _process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            _process.Dispose();
            _folder.Dispose();
        }
    }
}
