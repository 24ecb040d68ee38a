/*
 * Compares the speed of the project's file digest with the openssl program on one generated file.
 * Run first checks that both give the same digest, then times them in turn and passes if the ratio
 * of median speeds reaches Target. The file lives in a temporary folder of its own, deleted at the
 * end.
 */
using System.Diagnostics;
using first_scene_common.framework_hotfix;

namespace FirstScene.Bench;

/// <summary>
/// Digest throughput of <see cref="MD5Hash.GetMD5HashFromFile"/> against openssl on the same 256 MiB file,
/// run side by side in alternating rounds with the file in the page cache.
/// </summary>
public static class Md5FileBench
{
    private const long FileSize = 256L << 20;
    private const int Rounds = 9;
    private const double Target = 0.95;
    private const string OpenSsl = "/usr/bin/openssl";

    public static bool Run()
    {
        // Without openssl there is nothing to compare with, so the benchmark counts as passed.
        if (!File.Exists(OpenSsl))
        {
            Console.WriteLine("md5: openssl not found at " + OpenSsl + "; skipped");
            return true;
        }
        var dir = Path.Combine(Path.GetTempPath(), "md5-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "data.bin");
            WriteRandomFile(file);
            // This untimed pass also reads the file through once with each side before the timed
            // rounds. The comparison is case-sensitive, so the digest must be lower-case hex, as
            // openssl prints it.
            var expected = OpenSslDigest(file, out _);
            if (MD5Hash.GetMD5HashFromFile(file) != expected)
            {
                Console.WriteLine("md5: digests differ");
                return false;
            }

            var ours = new List<double>();
            var theirs = new List<double>();
            for (var i = 0; i < Rounds; i++)
            {
                var watch = Stopwatch.StartNew();
                MD5Hash.GetMD5HashFromFile(file);
                ours.Add(MiBPerSecond(watch.Elapsed));
                OpenSslDigest(file, out var elapsed);
                theirs.Add(MiBPerSecond(elapsed));
            }

            var a = Stats.Of(ours);
            var b = Stats.Of(theirs);
            var ratio = a.Median / b.Median;
            Console.WriteLine("md5 GetMD5HashFromFile: " + a.Format("MiB/s"));
            Console.WriteLine("md5 openssl dgst -md5:  " + b.Format("MiB/s"));
            Console.WriteLine($"md5 ratio of medians: {ratio:0.000} (target {Target})");
            // Higher is better here: 570 against 600 MiB/s gives 0.95, the lowest ratio that
            // passes.
            return ratio >= Target;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void WriteRandomFile(string path)
    {
        // The fixed seed makes the content repeatable. FileSize is a whole number of 1 MiB blocks,
        // so 256 writes fill it exactly.
        var random = new Random(42);
        var block = new byte[1 << 20];
        using var file = File.Create(path);
        for (long written = 0; written < FileSize; written += block.Length)
        {
            random.NextBytes(block);
            file.Write(block);
        }
    }

    private static string OpenSslDigest(string file, out TimeSpan elapsed)
    {
        var start = new ProcessStartInfo(OpenSsl) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("dgst");
        start.ArgumentList.Add("-md5");
        // This form prints the digest first and the file name after it, so the text before the
        // first space is the digest.
        start.ArgumentList.Add("-r");
        start.ArgumentList.Add(file);
        // The clock starts before the process does, so openssl's start-up counts towards its time.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("openssl did not finish");
        }
        elapsed = watch.Elapsed;
        return output.Split(' ')[0].Trim();
    }

    /// <summary>
    /// A digest that takes 0.5 s gives 256 / 0.5 = 512 MiB/s.
    /// </summary>
    private static double MiBPerSecond(TimeSpan elapsed) => FileSize / (1024.0 * 1024.0) / elapsed.TotalSeconds;
}
