/*
 * Checks when routines started on a component take their steps, using FrameClock.FrameCount as the
 * ruler: it is 0 before the first frame and 1 during it. The first step runs inside StartRoutine,
 * and later ones run within a frame, between update and late update. Waiting on a
 * PendingOperation, a throwing body and a destroyed owner are each tried against that timing.
 */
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
            // Moves the throw out of the StartRoutine call and into frame 1, where the loop has to
            // catch it.
            yield return null;
            throw new FormatException("bad step");
        }

        var routine = probe.StartRoutine(Body());
        _engine.RunFrames(2);

        Assert.True(routine.IsFinished);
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
}
