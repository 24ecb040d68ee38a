namespace Engine.Frames;

/// <summary>Holds the routines that wait to be resumed in a frame's routine step.</summary>
internal static class RoutineScheduler
{
    private static List<Routine> _waiting = [];
    private static List<Routine> _stepping = [];

    /// <summary>Resumes in the routine step of the next frame.</summary>
    public static void WaitFrame(Routine routine)
    {
        routine.ResumeFrame = FrameClock.FrameCount + 1;
        _waiting.Add(routine);
    }

    /// <summary>Resumes at the next routine step that begins, this frame's when it has not run yet.</summary>
    public static void Resume(Routine routine)
    {
        routine.ResumeFrame = FrameClock.InRoutineStep ? FrameClock.FrameCount + 1 : FrameClock.FrameCount;
        _waiting.Add(routine);
    }

    /// <summary>Steps every routine due in the current frame; what they queue meanwhile waits.</summary>
    public static void RunDue()
    {
        (_stepping, _waiting) = (_waiting, _stepping);
        var frame = FrameClock.FrameCount;
        foreach (var routine in _stepping)
        {
            if (routine.ResumeFrame <= frame)
                routine.Step();
            else
                _waiting.Add(routine);
        }
        _stepping.Clear();
    }

    public static void Reset()
    {
        _waiting.Clear();
        _stepping.Clear();
    }
}
