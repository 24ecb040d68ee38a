namespace Engine.Hosting;

/// <summary>How long a host runs: up to a number of frames, a time, or both (whichever comes first); neither means until quit.</summary>
public readonly record struct RunLimit(int? Frames = null, TimeSpan? Duration = null)
{
    public bool IsReached(int framesRun, TimeSpan elapsed) =>
        (Frames is { } frames && framesRun >= frames) || (Duration is { } duration && elapsed >= duration);
}
