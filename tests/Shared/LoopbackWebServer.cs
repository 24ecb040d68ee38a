using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Tests.Shared;

/// <summary>A loopback server that answers GETs from a table of paths (queries ignored); 404 for the rest.</summary>
public sealed class LoopbackWebServer : IDisposable
{
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _routes = new(StringComparer.Ordinal);
    private readonly LoopbackKestrel _server;
    private int _requests;

    public LoopbackWebServer() => _server = new LoopbackKestrel(Answer);

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => _server.BaseUrl;

    /// <summary>Number of requests answered so far.</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>Answers <paramref name="path"/> with <paramref name="body"/> and <paramref name="status"/>.</summary>
    public void Serve(string path, byte[] body, int status = 200) => _routes[path] = (status, body);

    public void Serve(string path, string body, int status = 200) => Serve(path, System.Text.Encoding.UTF8.GetBytes(body), status);

    public string Url(string path) => BaseUrl + path;

    /// <summary>A URL on a loopback port where nothing listens, so connecting is refused.</summary>
    public static string RefusedUrl(string path = "/")
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port + path;
    }

    private async Task Answer(HttpContext context)
    {
        Interlocked.Increment(ref _requests);
        if (!_routes.TryGetValue(context.Request.Path.Value ?? "", out var route))
            route = (404, "not found"u8.ToArray());
        context.Response.StatusCode = route.Status;
        context.Response.ContentLength = route.Body.Length;
        await context.Response.Body.WriteAsync(route.Body);
    }

    public void Dispose() => _server.Dispose();
}
