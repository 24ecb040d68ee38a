namespace Engine.Frames;

/// <summary>Holds the routines that wait to be resumed in a frame's routine step.</summary>
internal static class RoutineScheduler
{
    private static List<Routine> _waiting = [];
    private static List<Routine> _stepping = [];
    private static List<Routine> _resumedInStep = [];

    /// <summary>Resumes in the routine step of the next frame.</summary>
    public static void WaitFrame(Routine routine)
    {
        routine.ResumeFrame = FrameClock.FrameCount + 1;
        _waiting.Add(routine);
    }

    /// <summary>
    /// Resumes a routine whose operation finished: within the routine step that is running, when another routine's
    /// step finished it, else at the next routine step that begins, this frame's when it has not run yet.
    /// </summary>
    public static void Resume(Routine routine)
    {
        routine.ResumeFrame = FrameClock.FrameCount;
        (FrameClock.InRoutineStep ? _resumedInStep : _waiting).Add(routine);
    }

    /// <summary>
    /// Steps every routine due in the current frame, then those that these steps resumed, until none is left;
    /// a routine that waits a frame meanwhile waits for the next one.
    /// </summary>
    public static void RunDue()
    {
        (_stepping, _waiting) = (_waiting, _stepping);
        var frame = FrameClock.FrameCount;
        while (_stepping.Count > 0)
        {
            foreach (var routine in _stepping)
            {
                if (routine.ResumeFrame <= frame)
                    routine.Step();
                else
                    _waiting.Add(routine);
            }
            _stepping.Clear();
            (_stepping, _resumedInStep) = (_resumedInStep, _stepping);
        }
    }

    public static void Reset()
    {
        _waiting.Clear();
        _stepping.Clear();
        _resumedInStep.Clear();
    }
}
