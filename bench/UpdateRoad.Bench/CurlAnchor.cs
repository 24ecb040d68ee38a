using System.Diagnostics;
using Tests.Shared;

namespace UpdateRoad.Bench;

/// <summary>The anchor: curl of the files a Player start fetched, in one process, then md5sum of each, timed together.</summary>
public static class CurlAnchor
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Milliseconds to fetch each of <paramref name="paths"/> (below <paramref name="baseUrl"/>, query included) whole
    /// into <paramref name="folder"/> and digest it; the folder is emptied first.
    /// </summary>
    public static double Run(string baseUrl, IReadOnlyList<string> paths, string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var files = paths.Select((_, i) => Path.Combine(folder, "file" + i)).ToArray();
        var curl = new List<string> { "--silent", "--show-error" };
        for (var i = 0; i < paths.Count; i++)
            curl.AddRange(["-o", files[i], baseUrl + paths[i]]);
        var clock = Stopwatch.StartNew();
        RunToEnd("curl", curl);
        RunToEnd("md5sum", files);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static void RunToEnd(string program, IEnumerable<string> args)
    {
        var info = DotnetProcess.StartInfo(program);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        var (exitCode, _, errors) = DotnetProcess.Run(info, Timeout, program);
        if (exitCode != 0)
            throw new InvalidOperationException(program + " failed: " + errors);
    }
}
