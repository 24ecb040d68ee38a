using System.Diagnostics;
using Engine.Diagnostics;

namespace DownloadLogic;

/// <summary>
/// The answer of one manager call that the update waits for, a frame at a time. The wait has a bound: it ends as
/// failed once <see cref="StallLimit"/> passes without the answer and without the step's bytes moving on.
/// </summary>
internal sealed class StepAnswer<T>
{
    // Longer than the 20 s within which the engine's web get gives up on a silent server, so that the manager's own
    // failure, with its reason, is what a stalled list check reports.
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(30);

    private readonly Func<long> _progress;
    private readonly Stopwatch _sinceProgress = Stopwatch.StartNew();
    private long _lastProgress;

    public StepAnswer(Func<long>? progress = null)
    {
        _progress = progress ?? (() => 0);
        _lastProgress = _progress();
    }

    public bool Arrived { get; private set; }

    public T? Value { get; private set; }

    /// <summary>Why no answer came: the call threw or the wait ran out; none while waiting or once answered.</summary>
    public string? Failure { get; private set; }

    public void Set(T value)
    {
        if (Arrived || Failure != null)
            return;
        Value = value;
        Arrived = true;
    }

    /// <summary>Makes the call; one that throws is logged and ends the wait.</summary>
    public StepAnswer<T> Start(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Failure = e.Message;
        }
        return this;
    }

    /// <summary>True while the answer is still to come and the step is not stalled.</summary>
    public bool Waiting()
    {
        if (Arrived || Failure != null)
            return false;
        var progress = _progress();
        if (progress != _lastProgress)
        {
            _lastProgress = progress;
            _sinceProgress.Restart();
        }
        else if (_sinceProgress.Elapsed > StallLimit)
        {
            Failure = "no answer within " + StallLimit.TotalSeconds + " s";
            return false;
        }
        return true;
    }
}
