/*
 * Checks two costs of the frame loop and passes only when an idle frame allocates nothing and the
 * median frame with 10,000 updating components takes under 1 ms. The idle measurement comes first,
 * and its host is disposed before the second one is created. Both hosts use one temporary folder,
 * deleted at the end even when a measurement throws.
 */
using System.Diagnostics;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scenes;
using FirstScene.Bench;

namespace Engine.Bench;

/// <summary>Measures the frame loop: the cost of a frame with many updating components, and what an idle frame allocates.</summary>
public static class FrameLoopBench
{
    private const int Components = 10_000;
    private const int WarmUpFrames = 2_000;
    private const int Samples = 21;
    private const int FramesPerSample = 200;

    private sealed class Ticker : Component
    {
        public long Ticks;

        protected override void OnUpdate() => Ticks++;
    }

    public static bool Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "engine-bench-" + Environment.ProcessId);
        try
        {
            var idleBytes = IdleAllocations(root);
            var (median, min, max) = UpdateCost(root);
            Console.WriteLine($"idle frame: {idleBytes:F2} bytes allocated per frame (target 0)");
            Console.WriteLine($"{Components} updating components: median {median:F3} ms, min {min:F3} ms, max {max:F3} ms per frame (target < 1 ms)");
            return idleBytes == 0 && median < 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Managed bytes allocated per frame by a loop with no components, after warm-up.</summary>
    private static double IdleAllocations(string root)
    {
        using var host = new HeadlessHost(HostSettings.UnderRoot(root));
        host.RunFrames(WarmUpFrames);
        const int frames = 10_000;
        // This counter covers the calling thread alone, so allocations made on other threads do
        // not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        // The division keeps fractions: 24 bytes over 10,000 frames give 0.0024, which prints as
        // 0.00 yet fails the zero test.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Milliseconds per frame over several samples, with every component's update hook running.</summary>
    private static Stats UpdateCost(string root)
    {
        using var host = new HeadlessHost(HostSettings.UnderRoot(root));
        for (var i = 0; i < Components; i++)
            new SceneObject("ticker " + i).AddComponent<Ticker>();
        // Warming up after the components are added keeps first-call costs of their hooks out of
        // the samples.
        host.RunFrames(WarmUpFrames);
        var samples = new double[Samples];
        var clock = new Stopwatch();
        for (var s = 0; s < Samples; s++)
        {
            clock.Restart();
            host.RunFrames(FramesPerSample);
            // Each sample is a mean over 200 frames, so one 20 ms hitch raises it by only 0.1 ms.
            samples[s] = clock.Elapsed.TotalMilliseconds / FramesPerSample;
        }
        return Stats.Of(samples);
    }
}
