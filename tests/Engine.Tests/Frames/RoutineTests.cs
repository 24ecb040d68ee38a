using System.Collections;
using Engine.Frames;
using Engine.Scenes;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Frames;

public sealed class RoutineTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Has no hooks of its own; it is there to own routines.
    /// </summary>
    private sealed class Probe : Component;

    [Fact]
    public void First_step_runs_inside_the_start_call_and_null_resumes_one_frame_later()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(FrameClock.FrameCount);
            yield return null;
            steps.Add(FrameClock.FrameCount);
        }

        probe.StartRoutine(Body());
        Assert.Equal([0L], steps);
        _engine.RunFrames(3);
        // Frames 2 and 3 add nothing because the body ended in frame 1.
        Assert.Equal([0L, 1L], steps);
    }

    [Fact]
    public void Routine_waiting_on_an_operation_resumes_in_the_frame_its_completion_is_delivered()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var operation = new PendingOperation();
        // Frame counts start at 0, so -1 can stand for "not resumed yet".
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return operation;
            resumedAt = FrameClock.FrameCount;
        }

        probe.StartRoutine(Body());
        _engine.RunFrames(2);
        // Posting does not finish the operation by itself. Frame 3 runs the posted work before it
        // steps routines, so the body resumes in that same frame.
        Engine.Threading.MainThread.Post(operation.Finish);
        Assert.Equal(-1, resumedAt);
        _engine.RunFrames(1);
        Assert.Equal(3, resumedAt);
    }

    /// <summary>Finishes an operation from the update or late-update hook of frame 2.</summary>
    private sealed class Finisher : Component
    {
        public PendingOperation? Operation { get; set; }
        public bool InLateUpdate { get; set; }

        protected override void OnUpdate()
        {
            if (!InLateUpdate && Engine.Frames.FrameClock.FrameCount == 2)
                Operation?.Finish();
        }

        protected override void OnLateUpdate()
        {
            if (InLateUpdate && Engine.Frames.FrameClock.FrameCount == 2)
                Operation?.Finish();
        }
    }

    /// <summary>
    /// A finish from update in frame 2 comes before that frame's routine step, so the body resumes
    /// in 2. A finish from late update comes after it, so the body has to wait for frame 3.
    /// </summary>
    [Theory]
    [InlineData(false, 2L)]
    [InlineData(true, 3L)]
    public void Operation_finished_before_the_routine_step_resumes_in_that_frame_and_after_it_in_the_next(bool inLateUpdate, long expected)
    {
        var operation = new PendingOperation();
        var finisher = new SceneObject("finisher").AddComponent<Finisher>();
        finisher.Operation = operation;
        finisher.InLateUpdate = inLateUpdate;
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return operation;
            resumedAt = FrameClock.FrameCount;
        }

        finisher.StartRoutine(Body());
        _engine.RunFrames(4);

        Assert.Equal(expected, resumedAt);
    }

    [Fact]
    public void Routine_that_throws_is_logged_and_ends_while_its_component_lives_on()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var messages = new List<(string, Engine.Diagnostics.LogType)>();
        Engine.Diagnostics.Log.MessageReceived += (m, _, t) => messages.Add((m, t));
        IEnumerator Body()
        {
            yield return null;
            throw new FormatException("bad step");
        }

        var routine = probe.StartRoutine(Body());
        _engine.RunFrames(2);

        Assert.True(routine.IsDone);
        Assert.False(probe.IsDestroyed);
        Assert.Contains(("System.FormatException: bad step", Engine.Diagnostics.LogType.Exception), messages);
    }

    [Fact]
    public void Destroyed_component_reports_so_and_loses_its_routines()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var steps = 0;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        probe.StartRoutine(Body());
        // The first step has already run inside StartRoutine, so steps is 1 here. Were the routine
        // still alive, three frames would bring it to 4.
        probe.Owner.Destroy();
        _engine.RunFrames(3);
        Assert.True(probe.IsDestroyed);
        Assert.Equal(1, steps);
    }

    public static TheoryData<string> DoneAnswers => ["finished operation", "completed result", "ended routine"];

    [Theory]
    [MemberData(nameof(DoneAnswers))]
    public void Yielding_an_answer_that_is_already_there_goes_on_in_the_same_step(string answer)
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        PendingOperation done;
        switch (answer)
        {
            case "finished operation":
                done = new PendingOperation();
                done.Finish();
                break;
            case "completed result":
                var result = new PendingResult<int>();
                result.Complete(7);
                done = result;
                break;
            default:
                done = probe.StartRoutine(Empty());
                break;
        }
        var passed = false;
        IEnumerator Body()
        {
            yield return done;
            yield return done;
            passed = true;
        }

        probe.StartRoutine(Body());

        Assert.True(passed);
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    [Fact]
    public void Nested_routine_runs_in_place_and_its_caller_goes_on_in_the_step_it_ends()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var steps = new List<string>();
        IEnumerator Inner(string name, bool wait)
        {
            steps.Add(name + " " + FrameClock.FrameCount);
            if (wait)
                yield return null;
            steps.Add(name + " end " + FrameClock.FrameCount);
        }
        IEnumerator Outer()
        {
            yield return Inner("a", wait: false);
            yield return Inner("b", wait: true);
            steps.Add("outer " + FrameClock.FrameCount);
        }

        var routine = probe.StartRoutine(Outer());
        Assert.Equal(["a 0", "a end 0", "b 0"], steps);
        _engine.RunFrames(3);

        Assert.Equal(["a 0", "a end 0", "b 0", "b end 1", "outer 1"], steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Result_completed_by_a_callback_in_another_routine_resumes_its_waiter_in_the_same_frame()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var operation = new PendingOperation();
        var answer = new PendingResult<string>();
        long answeredAt = -1;
        string? read = null;
        IEnumerator Manager(Action<string> callback)
        {
            yield return operation;
            callback("listed");
        }
        IEnumerator Caller()
        {
            probe.StartRoutine(Manager(answer.Complete));
            yield return answer;
            (answeredAt, read) = (FrameClock.FrameCount, answer.Result);
        }

        probe.StartRoutine(Caller());
        _engine.RunFrames(1);
        Engine.Threading.MainThread.Post(operation.Finish);
        _engine.RunFrames(2);

        Assert.Equal((2L, "listed"), (answeredAt, read));
    }

    [Fact]
    public void Result_keeps_its_first_answer()
    {
        var answer = new PendingResult<int>();
        answer.Complete(1);
        answer.Complete(2);
        Assert.Equal(1, answer.Result);
    }

    [Fact]
    public void Routine_waiting_for_another_goes_on_when_that_one_ends_by_an_error_or_with_its_component()
    {
        var waiter = new SceneObject("waiter").AddComponent<Probe>();
        var failing = new SceneObject("failing").AddComponent<Probe>();
        var endless = new SceneObject("endless").AddComponent<Probe>();
        var messages = new List<string>();
        Engine.Diagnostics.Log.MessageReceived += (m, _, _) => messages.Add(m);
        IEnumerator Throws()
        {
            yield return null;
            throw new FormatException("bad nested step");
        }
        IEnumerator Fails()
        {
            yield return Throws();
            messages.Add("after the nested error");
        }
        IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
        var ended = new List<long>();
        IEnumerator Wait(Routine other)
        {
            yield return other;
            ended.Add(FrameClock.FrameCount);
        }

        waiter.StartRoutine(Wait(failing.StartRoutine(Fails())));
        waiter.StartRoutine(Wait(endless.StartRoutine(Forever())));
        _engine.RunFrames(2);
        endless.Owner.Destroy();
        _engine.RunFrames(1);

        Assert.Equal([1L, 3L], ended);
        Assert.Contains("System.FormatException: bad nested step", messages);
        Assert.DoesNotContain("after the nested error", messages);
    }
}
