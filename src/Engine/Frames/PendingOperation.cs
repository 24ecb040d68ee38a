namespace Engine.Frames;

/// <summary>
/// An operation that finishes later on the main thread. A routine that yields it resumes at the next
/// routine step after it finished, without polling it.
/// </summary>
public class PendingOperation
{
    private Action<PendingOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>Called once on the main thread when the operation finishes; at once when it already has.</summary>
    public event Action<PendingOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and tells who waits; main thread only.</summary>
    public void Finish()
    {
        if (IsDone)
            return;
        IsDone = true;
        var completed = _completed;
        _completed = null;
        completed?.Invoke(this);
    }
}
