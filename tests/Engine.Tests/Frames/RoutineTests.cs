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
        Assert.Equal([0L, 1L], steps);
    }

    [Fact]
    public void Routine_waiting_on_an_operation_resumes_in_the_frame_its_completion_is_delivered()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var operation = new PendingOperation();
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return operation;
            resumedAt = FrameClock.FrameCount;
        }

        probe.StartRoutine(Body());
        _engine.RunFrames(2);
        Engine.Threading.MainThread.Post(operation.Finish);
        Assert.Equal(-1, resumedAt);
        _engine.RunFrames(1);
        Assert.Equal(3, resumedAt);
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
        probe.Owner.Destroy();
        _engine.RunFrames(3);
        Assert.True(probe.IsDestroyed);
        Assert.Equal(1, steps);
    }
}
