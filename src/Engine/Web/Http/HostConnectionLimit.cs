namespace Engine.Web.Http;

/// <summary>Caps the fetches in flight to one host; the cap may change at any time and holds for every later fetch.</summary>
internal sealed class HostConnectionLimit
{
    private readonly object _gate = new();
    private int _limit = int.MaxValue;
    private int _inUse;

    public void SetLimit(int limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        lock (_gate)
        {
            _limit = limit;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Takes a slot, waiting while the host is at its cap; gives up when <paramref name="token"/> is cancelled.</summary>
    public void Enter(CancellationToken token)
    {
        using var wake = token.Register(() =>
        {
            lock (_gate)
                Monitor.PulseAll(_gate);
        });
        lock (_gate)
        {
            while (_inUse >= _limit)
            {
                token.ThrowIfCancellationRequested();
                Monitor.Wait(_gate);
            }
            token.ThrowIfCancellationRequested();
            _inUse++;
        }
    }

    public void Leave()
    {
        lock (_gate)
        {
            _inUse--;
            Monitor.PulseAll(_gate);
        }
    }
}
