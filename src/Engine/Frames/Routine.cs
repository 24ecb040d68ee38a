using System.Collections;
using Engine.Diagnostics;
using Engine.Scenes;

namespace Engine.Frames;

/// <summary>
/// A step-wise job of a component. Yielding null waits one frame; yielding a
/// <see cref="PendingOperation"/> waits until it is done. A routine ends with its component.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator _body;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    /// <summary>True once the body has run to its end, failed or been stopped.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Frame whose routine step resumes this routine when it waits a frame.</summary>
    internal long ResumeFrame;

    internal void Stop() => IsFinished = true;

    /// <summary>Runs the body up to its next yield and decides when it resumes.</summary>
    internal void Step()
    {
        if (IsFinished || Owner.IsDestroyed)
        {
            Finish();
            return;
        }
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            more = false;
        }
        if (!more || IsFinished)
        {
            Finish();
            return;
        }
        if (_body.Current is PendingOperation { IsDone: false } operation)
            operation.Completed += _ => RoutineScheduler.Resume(this);
        else
            RoutineScheduler.WaitFrame(this);
    }

    private void Finish()
    {
        IsFinished = true;
        Owner.ForgetRoutine(this);
    }
}
