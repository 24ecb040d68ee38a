/*
 * Pins ConsumeTime, which runs an action and logs how long it took under a name. A name is held
 * while its action runs, so the tests cover nesting under the same name, nesting under different
 * names, and release after an exception. The recorder supplies the log entries, and the engine is
 * disposed after it.
 */
using Engine.Diagnostics;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.framework.util;

public sealed class ConsumeTimeTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Nested_timing_under_one_name_runs_only_the_outer_action()
    {
        var ran = new List<string>();

        ConsumeTime.Log("load", () =>
        {
            ran.Add("outer");
            // The name is already held by the outer call, so this action is dropped and adds no
            // entry of its own.
            ConsumeTime.Log("load", () => ran.Add("inner"));
        });

        Assert.Equal(["outer"], ran);
        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogType.Info, entry.Type);
        Assert.StartsWith("consume time: load   ", entry.Message);
    }

    [Fact]
    public void Two_names_both_run_and_both_log()
    {
        var ran = 0;

        ConsumeTime.Log("a", () => ConsumeTime.Log("b", () => ran++));

        Assert.Equal(1, ran);
        // The inner call ends first and so logs first; 15 characters cover the prefix and the
        // one-letter name.
        Assert.Equal(["consume time: b", "consume time: a"], _log.Entries.Select(e => e.Message[..15]));
    }

    [Fact]
    public void A_failing_action_passes_its_error_and_releases_the_name()
    {
        Assert.Throws<InvalidOperationException>(() => ConsumeTime.Log("fails", () => throw new InvalidOperationException()));
        Assert.Empty(_log.Entries);

        // Had the throw left the name held, this second call would be skipped and the flag would
        // stay false.
        var ran = false;
        ConsumeTime.Log("fails", () => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void Measured_time_runs_the_action_once_and_is_not_negative()
    {
        var runs = 0;
        Assert.True(ConsumeTime.CalConsumeTime(() => runs++) >= 0f);
        Assert.Equal(1, runs);
        Assert.Throws<FormatException>(() => ConsumeTime.CalConsumeTime(() => throw new FormatException()));
    }
}
