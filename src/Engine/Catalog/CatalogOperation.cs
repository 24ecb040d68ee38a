using Engine.Diagnostics;
using Engine.Frames;
using Engine.Threading;

namespace Engine.Catalog;

/// <summary>A handle of one asynchronous step of the content catalog; its work runs off the main thread and it finishes on it.</summary>
public class CatalogOperation : PendingOperation
{
    private readonly CancellationTokenSource _release = new();

    public CatalogOperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; null while it runs or when it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>True once the handle was given back; a running operation stops its work then.</summary>
    public bool IsReleased => _release.IsCancellationRequested;

    internal void Release() => _release.Cancel();

    /// <summary>Runs <paramref name="work"/> on a worker; its outcome is applied on the main thread, unless the engine was reset meanwhile.</summary>
    internal CatalogOperation RunOffMainThread(Func<CancellationToken, Task<Action?>> work, string what)
    {
        var generation = ContentCatalogs.Generation;
        _ = Task.Run(async () =>
        {
            Action? apply = null;
            string? error = null;
            try
            {
                apply = await work(_release.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = e is OperationCanceledException && IsReleased ? "released before it finished" : e.Message;
            }
            MainThread.Post(() =>
            {
                if (generation != ContentCatalogs.Generation)
                    return;
                if (error == null)
                {
                    try
                    {
                        apply?.Invoke();
                    }
                    catch (Exception e)
                    {
                        // Whatever goes wrong, the operation must finish, or a routine waiting for it never resumes.
                        error = e.Message;
                    }
                }
                Complete(error == null ? null : what + " failed: " + error);
            });
        });
        return this;
    }

    /// <summary>Finishes with success, or with a failure that is logged.</summary>
    internal void Complete(string? error)
    {
        if (error != null)
            Log.Error(error);
        Error = error;
        Status = error == null ? CatalogOperationStatus.Succeeded : CatalogOperationStatus.Failed;
        Finish();
    }
}

/// <summary>A catalog operation that gives a result.</summary>
public sealed class CatalogOperation<T>(T initial) : CatalogOperation
{
    /// <summary>What the operation found; also set when it failed, with what it found before failing.</summary>
    public T Result { get; internal set; } = initial;
}
