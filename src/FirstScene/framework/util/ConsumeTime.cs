using System.Diagnostics;
using System.Globalization;
using Engine.Platform;

namespace first_scene_common.framework_hotfix;

/// <summary>Named stopwatches that log how long an action took; meant for the main thread.</summary>
public static class ConsumeTime
{
    private static readonly Dictionary<string, Stopwatch> stopWatchMap = [];

    /// <summary>Runs <paramref name="fun"/> and logs its time under <paramref name="name"/>, unless that name is being timed already.</summary>
    public static void Log(string name, Action fun)
    {
        if (!StartStopWatch(name))
            return;
        float seconds;
        try
        {
            fun();
        }
        finally
        {
            // Released even when the action fails, so that the name can be timed again.
            seconds = StopStopWatch(name);
        }
        Engine.Diagnostics.Log.Info("consume time: " + name + "   " + seconds.ToString(CultureInfo.CurrentCulture));
    }

    /// <summary>Seconds of the engine's real-time clock that <paramref name="a"/> took.</summary>
    public static float CalConsumeTime(Action a)
    {
        var start = AppFacts.RealtimeSinceStartup;
        a();
        return AppFacts.RealtimeSinceStartup - start;
    }

    private static bool StartStopWatch(string name)
    {
        if (stopWatchMap.ContainsKey(name))
            return false;
        stopWatchMap[name] = Stopwatch.StartNew();
        return true;
    }

    private static float StopStopWatch(string name)
    {
        if (!stopWatchMap.Remove(name, out var watch))
            return 0;
        watch.Stop();
        return watch.ElapsedMilliseconds / 1000f;
    }
}
