namespace Engine.Frames;

/// <summary>
/// An operation that a callback finishes with its answer, so that a routine can call, yield it and read the answer:
/// pass <see cref="Complete"/> as the callback.
/// </summary>
public sealed class PendingResult<T> : PendingOperation
{
    /// <summary>The answer; the type's default until it came.</summary>
    public T? Result { get; private set; }

    /// <summary>Keeps the first answer and finishes the operation; later answers change nothing. Main thread only.</summary>
    public void Complete(T result)
    {
        if (IsDone)
            return;
        Result = result;
        Finish();
    }
}
