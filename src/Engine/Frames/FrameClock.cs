namespace Engine.Frames;

/// <summary>Counts frames; frame 1 is the first one the loop runs.</summary>
public static class FrameClock
{
    public static long FrameCount { get; internal set; }

    internal static bool InRoutineStep { get; set; }
}
