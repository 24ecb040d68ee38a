using System.Diagnostics;

namespace Engine.Web;

/// <summary>
/// Tells when a transfer has stayed below a low-speed limit for a whole span, in the manner of curl's --speed-limit and
/// --speed-time: a read that finishes within its own time-out can still drip one byte at a time for good.
/// </summary>
internal sealed class LowSpeedWatch(int bytesPerSecond, TimeSpan span)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _spanStart;
    private long _bytesInSpan;

    /// <summary>The limit, as a failure names it.</summary>
    public string Limit => bytesPerSecond + " bytes/s for " + SecondsText.Of(span);

    /// <summary>Counts <paramref name="bytes"/> just received; true once a span has passed with fewer bytes than the limit asks for it.</summary>
    public bool Crawls(int bytes)
    {
        _bytesInSpan += bytes;
        var now = _clock.Elapsed;
        var elapsed = now - _spanStart;
        if (elapsed < span)
            return false;
        var crawled = _bytesInSpan < bytesPerSecond * elapsed.TotalSeconds;
        _spanStart = now;
        _bytesInSpan = 0;
        return crawled;
    }
}
