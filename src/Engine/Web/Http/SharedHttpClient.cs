using System.Collections.Concurrent;
using System.Net;

namespace Engine.Web.Http;

/// <summary>
/// The download engine's one HTTP connection handler and the per-host caps of the fetches made through it; the web
/// get keeps a handler of its own so that small fetches never queue behind a download's connection.
/// </summary>
internal static class SharedHttpClient
{
    private static readonly ConcurrentDictionary<string, HostConnectionLimit> Limits = new(StringComparer.OrdinalIgnoreCase);

    // Time-outs are per fetch (linked tokens), so the client itself never times out; bodies stay as sent.
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public static HostConnectionLimit LimitFor(Uri uri) =>
        Limits.GetOrAdd(uri.GetLeftPart(UriPartial.Authority), static _ => new HostConnectionLimit());
}
