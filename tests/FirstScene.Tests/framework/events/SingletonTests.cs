/*
 * Checks that Singleton constructs its instance once, both on repeated access and when two threads
 * race for the first one. Each nested type counts its constructions in a static field that is not
 * reset, so a type must serve a single test.
 */
using first_scene_common.framework_hotfix;
using Xunit;

namespace FirstScene.Tests.framework.events;

public sealed class SingletonTests
{
    public sealed class Counted : Singleton<Counted>
    {
        public static int Constructed;

        public Counted() => Constructed++;
    }

    public sealed class SlowToMake : Singleton<SlowToMake>
    {
        public static int Constructed;

        // Holds the first construction open until a second one starts, or half a second: long enough for a racing thread.
        public SlowToMake()
        {
            Interlocked.Increment(ref Constructed);
            SpinWait.SpinUntil(() => Volatile.Read(ref Constructed) > 1, TimeSpan.FromMilliseconds(500));
        }
    }

    [Fact]
    public void Instance_is_made_once_and_then_returned()
    {
        var first = Counted.instance;

        Assert.Same(first, Singleton<Counted>.instance);
        Assert.Equal(1, Counted.Constructed);
    }

    [Fact]
    public void Two_threads_reaching_instance_first_at_the_same_time_get_one_instance()
    {
        using var start = new Barrier(2);
        var seen = new SlowToMake?[2];
        var threads = new[] { 0, 1 }.Select(i => new Thread(() =>
        {
            // The barrier releases both threads together, so that both ask for the instance before
            // one has been finished.
            start.SignalAndWait();
            seen[i] = SlowToMake.instance;
        })).ToArray();

        foreach (var thread in threads)
            thread.Start();
        // The time limit turns a deadlock into a failed test instead of a hanging run.
        foreach (var thread in threads)
            Assert.True(thread.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(1, SlowToMake.Constructed);
        Assert.NotNull(seen[0]);
        Assert.Same(seen[0], seen[1]);
    }
}
