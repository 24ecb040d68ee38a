using System.Collections;
using Engine.Diagnostics;
using Engine.Scenes;

namespace Engine.Frames;

/// <summary>
/// A step-wise job of a component, and an operation that is done when the job ends. Yielding null waits one frame;
/// yielding a <see cref="PendingOperation"/> (another routine among them) waits until it is done, and one that is
/// done already costs no wait; yielding an <see cref="IEnumerator"/> runs it in place and goes on when it ends.
/// A routine ends with its component; an error in it, or in a routine it runs in place, ends it and is logged.
/// </summary>
public sealed class Routine : PendingOperation
{
    // The body and the routines it runs in place, innermost on top.
    private readonly Stack<IEnumerator> _bodies = new();
    private bool _stopped;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _bodies.Push(body);
    }

    public Component Owner { get; }

    /// <summary>Frame whose routine step resumes this routine when it waits a frame.</summary>
    internal long ResumeFrame;

    /// <summary>Ends the routine where it stands; who waits for it goes on.</summary>
    internal void Stop()
    {
        _stopped = true;
        Finish();
    }

    /// <summary>Runs the body up to its next wait and decides when it resumes.</summary>
    internal void Step()
    {
        while (!_stopped && !Owner.IsDestroyed)
        {
            var body = _bodies.Peek();
            bool more;
            try
            {
                more = body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                break;
            }
            if (_stopped)
                break;
            if (!more)
            {
                _bodies.Pop();
                if (_bodies.Count == 0)
                    break;
                continue;
            }
            switch (body.Current)
            {
                case IEnumerator nested:
                    _bodies.Push(nested);
                    continue;
                case PendingOperation { IsDone: true }:
                    continue;
                case PendingOperation operation:
                    operation.Completed += _ => RoutineScheduler.Resume(this);
                    return;
                default:
                    RoutineScheduler.WaitFrame(this);
                    return;
            }
        }
        End();
    }

    private void End()
    {
        _stopped = true;
        _bodies.Clear();
        Owner.ForgetRoutine(this);
        Finish();
    }
}
