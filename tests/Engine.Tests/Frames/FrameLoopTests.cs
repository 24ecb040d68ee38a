/*
 * Pins down the order of work inside a frame and what disturbs it: failing hooks, inactive
 * objects, components added midway and a quit request. Recorder components and the log listener
 * write to the same _journal, so one list shows the order across hooks, routines, posted work and
 * log entries. Tests clear it after the set-up where they compare it whole.
 */
using System.Collections;
using Engine.Diagnostics;
using Engine.Frames;
using Engine.Scenes;
using Engine.Threading;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Frames;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestEngine _engine = new(s => s with { IsEditor = true });
    private readonly List<string> _journal = [];

    public FrameLoopTests() => Log.MessageReceived += (message, _, type) => _journal.Add("log " + type + " " + message);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Journal is set after AddComponent returns, so a hook that runs inside that call finds it
    /// null and leaves no entry. Without a given object, the recorder gets a new one of the same
    /// name.
    /// </summary>
    private Recorder Add(string name, SceneObject? on = null, string? failIn = null)
    {
        var recorder = (on ?? new SceneObject(name)).AddComponent<Recorder>();
        recorder.Name = name;
        recorder.Journal = _journal;
        recorder.FailIn = failIn;
        return recorder;
    }

    [Fact]
    public void Frame_runs_queued_work_then_start_update_routines_late_update_gui_and_gizmos()
    {
        var a = Add("a");
        IEnumerator Body()
        {
            yield return null;
            _journal.Add("routine");
        }
        // Runs Body up to its yield at once, so the "routine" entry is left for the coming frame.
        a.StartRoutine(Body());
        var worker = new Thread(() => Log.Warning("from worker"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // Posted after the worker has logged, yet expected first: the frame runs posted work
        // before it delivers waiting log entries.
        MainThread.Post(() => _journal.Add("posted"));
        _journal.Clear();

        _engine.RunFrames(1);

        Assert.Equal(["posted", "log Warning from worker", "a.start", "a.update", "routine", "a.late", "a.gui", "a.gizmos"], _journal);
    }

    [Fact]
    public void Quit_request_ends_the_frame_with_the_quit_pass_and_the_tear_down()
    {
        Add("a");
        _engine.RunFrames(1);
        _journal.Clear();

        FrameLoop.RequestQuit();
        var ran = _engine.Host.RunFrames(5);

        // One of the five frames ran. It finished its normal hooks before the quit pass, and start
        // is missing because the earlier frame had already run it.
        Assert.Equal(1, ran);
        Assert.True(_engine.Host.Frames.HasQuit);
        Assert.Equal(["a.update", "a.late", "a.gui", "a.gizmos", "a.quit", "a.destroyed"], _journal);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("gui")]
    public void Hook_that_throws_is_logged_as_an_exception_and_the_frame_goes_on(string hook)
    {
        Add("bad", failIn: hook);
        Add("good");

        _engine.RunFrames(2);

        Assert.Equal(2, _journal.Count(e => e == "good.late"));
        Assert.Contains("log Exception System.InvalidOperationException: bad failed in " + hook, _journal);
        // Recorder notes the hook before it throws, so failed calls count too. Start is not
        // retried after a failure and gives 1; the others run again in the second frame and give
        // 2.
        Assert.Equal(hook == "start" ? 1 : 2, _journal.Count(e => e == "bad." + hook));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Inactive_objects_and_everything_below_them_get_no_update(bool parentActive, bool childActive)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        Add("p", parent);
        Add("c", child);
        parent.SetActive(parentActive);
        child.SetActive(childActive);

        _engine.RunFrames(2);

        Assert.DoesNotContain("c.update", _journal);
        Assert.Equal(parentActive ? 2 : 0, _journal.Count(e => e == "p.update"));
    }

    [Fact]
    public void Component_added_during_a_frame_starts_and_updates_from_the_next_frame()
    {
        var host = Add("host");
        var added = false;
        host.StartRoutine(AddLater());
        IEnumerator AddLater()
        {
            yield return null;
            Add("late-comer", host.Owner);
            // Proves that the addition took place in frame 1; otherwise the check for a missing
            // update would pass without testing anything.
            added = true;
        }

        _engine.RunFrames(1);
        Assert.True(added);
        Assert.DoesNotContain("late-comer.update", _journal);
        _engine.RunFrames(1);
        Assert.Contains("late-comer.start", _journal);
        Assert.Contains("late-comer.update", _journal);
    }
}
