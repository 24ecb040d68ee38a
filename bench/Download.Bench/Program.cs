using System.Diagnostics;
using Engine.Hosting;
using Engine.Platform;
using first_scene_common;
using first_scene_common.framework_hotfix;

// One timed download through HttpDownloadManager with the frame loop running, after one small warm-up
// download in the same process (a warm-up URL of "none" times a cold first download). Prints: seconds from the call to the handler, peak resident MiB of the
// process, longest frame in milliseconds, and the result.
if (args.Length != 5)
{
    Console.Error.WriteLine("usage: Download.Bench <url> <size> <md5> <target> <warm-up url>");
    return 2;
}
var (url, size, md5, target, warmUpUrl) = (args[0], uint.Parse(args[1]), args[2], args[3], args[4]);
var root = Path.Combine(Path.GetTempPath(), "download-bench-" + Environment.ProcessId);
using var host = new HeadlessHost(HostSettings.UnderRoot(root));
try
{
    if (warmUpUrl != "none")
    {
        var warmUp = Fetch(warmUpUrl, null, 0, target + ".warmup");
        File.Delete(target + ".warmup");
        if (warmUp.Status != DownloadError.None)
            throw new InvalidOperationException("warm-up download failed: " + warmUp.Status);
    }

    var run = Fetch(url, md5, size, target);
    var peakMiB = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    Console.WriteLine(FormattableString.Invariant($"{run.Seconds:F3} {peakMiB:F1} {run.LongestFrameMs:F1} {run.Status}"));
    return run.Status == DownloadError.None ? 0 : 1;
}
finally
{
    Directory.Delete(root, recursive: true);
}

(double Seconds, double LongestFrameMs, DownloadError Status) Fetch(string from, string? hash, uint bytes, string path)
{
    DownloadError? status = null;
    var clock = Stopwatch.StartNew();
    HttpDownloadManager.instance.Download(from, hash, bytes, 0, CompressType.NONE, path, null, (_, _, s) => status = s);
    var longest = 0.0;
    var frame = new Stopwatch();
    while (status == null)
    {
        frame.Restart();
        host.RunFrame();
        longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
        if (status == null)
            Thread.Sleep(1);
    }
    return (clock.Elapsed.TotalSeconds, longest, status.Value);
}
