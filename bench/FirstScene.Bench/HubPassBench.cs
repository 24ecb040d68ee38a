/*
 * Checks that a thousand update and a thousand GUI actions add no allocation to a frame. Run
 * measures the bytes of a frame on a headless host, registers the actions with the shared hub,
 * measures again and then times batches of frames. The order matters, because the baseline has to
 * be taken before anything is registered.
 */
using System.Diagnostics;
using Engine.Hosting;
using Engine.Platform;
using first_scene_common.framework_hotfix;

namespace FirstScene.Bench;

/// <summary>
/// Cost of the hub's update and GUI passes with 1 000 registered actions: bytes allocated per frame once the
/// scratch arrays have their size (compared with the same frame without the actions) and time per frame.
/// </summary>
public static class HubPassBench
{
    private const int Actions = 1000;
    private const int Frames = 20_000;
    private const int Batches = 9;

    private sealed class Counter
    {
        public long Count;

        public void Tick() => Count++;
    }

    public static bool Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "hub-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Disposed on leaving the try block, before the finally block deletes its folder.
            using var host = new HeadlessHost(HostSettings.UnderRoot(root));
            var hub = MyEventObject.instance;
            var baseline = BytesPerFrame(host);

            var counters = Enumerable.Range(0, Actions).Select(_ => new Counter()).ToArray();
            foreach (var counter in counters)
            {
                // The delegates are created here, outside both measured stretches.
                hub.RegisterUpdate(counter.Tick);
                hub.RegisterOnGUI(counter.Tick);
            }
            var loaded = BytesPerFrame(host);

            var times = new List<double>();
            for (var b = 0; b < Batches; b++)
            {
                var watch = Stopwatch.StartNew();
                // Integer division gives 20,000 / 9 = 2,222 frames a batch, and the same figure
                // divides the time below.
                for (var i = 0; i < Frames / Batches; i++)
                    host.RunFrame();
                times.Add(watch.Elapsed.TotalMicroseconds / (Frames / Batches));
            }

            // A counter still at zero would mean its actions never ran and the figures describe no
            // work.
            var ran = counters.All(c => c.Count > 0);
            Console.WriteLine($"hub frame bytes allocated per frame: {baseline:0.###} without actions, {loaded:0.###} with {Actions} update and {Actions} GUI actions");
            Console.WriteLine($"hub frame time with {Actions}+{Actions} actions: " + Stats.Of(times).Format("us"));
            // Only allocation decides the result; the times are just printed.
            return ran && loaded <= baseline;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The first 100 frames go unmeasured, so that buffers can grow to their working size before
    /// counting starts.
    /// </summary>
    private static double BytesPerFrame(HeadlessHost host)
    {
        for (var i = 0; i < 100; i++)
            host.RunFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
            host.RunFrame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    }
}
