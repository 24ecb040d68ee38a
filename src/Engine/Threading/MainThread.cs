using System.Collections.Concurrent;

namespace Engine.Threading;

/// <summary>Marshals callbacks from worker threads to the main thread.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True when the caller runs on the engine's main thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Queues <paramref name="action"/> to run at the start of the next frame; never waits.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    /// <summary>Runs <paramref name="action"/> now when called on the main thread, else queues it like <see cref="Post"/>.</summary>
    public static void RunOrPost(Action action)
    {
        if (IsMainThread)
            action();
        else
            Post(action);
    }

    /// <summary>Makes the calling thread the main thread and drops whatever was queued.</summary>
    internal static void Claim()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Queue.Clear();
    }

    /// <summary>
    /// Runs what was queued before this call began; callbacks queued meanwhile wait for the next frame,
    /// so a callback that queues another cannot keep a frame from ending.
    /// </summary>
    internal static void RunQueued(Action<Exception> onError)
    {
        for (var n = Queue.Count; n > 0 && Queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
