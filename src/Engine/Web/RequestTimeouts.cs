namespace Engine.Web;

/// <summary>
/// How long every request of the engine and of the download engine may wait; one set per host, so each request
/// owns its bounds and nobody around it keeps a stopwatch.
/// </summary>
public sealed record RequestTimeouts
{
    /// <summary>How long a web get, a legacy load, a catalog read or a content download may wait for the response head.</summary>
    public TimeSpan Answer { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a read of a web get's, a legacy load's, a catalog read's or a content download's body may receive nothing.</summary>
    public TimeSpan Read { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Download engine: time for obtaining the response head, and for one read or write of the connection.</summary>
    public TimeSpan DownloadRequest { get; init; } = TimeSpan.FromMilliseconds(20000);

    /// <summary>Download engine: time for one read of the body.</summary>
    public TimeSpan DownloadBodyRead { get; init; } = TimeSpan.FromMilliseconds(5000);

    /// <summary>Bytes per second below which a body counts as crawling, for every request above (curl's --speed-limit).</summary>
    public int LowSpeedLimit { get; init; } = 1024;

    /// <summary>How long a body may crawl before its transfer ends (curl's --speed-time).</summary>
    public TimeSpan LowSpeedTime { get; init; } = TimeSpan.FromSeconds(30);
}
