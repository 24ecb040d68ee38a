using Engine.Diagnostics;
using Engine.Threading;

namespace first_scene_common.framework_hotfix;

/// <summary>
/// The download engine's entry point: one task per URL, whose parts one worker thread serves oldest first,
/// with the callers' completion handlers called on the main thread when a task ends.
/// </summary>
public class HttpDownloadManager : Singleton<HttpDownloadManager>
{
    public const int maxRuningCount = 1;
    public const int maxRetryCount = 5;
    private const int requestDownloadSize = 10485760;

    private static string? _cachePath;

    // One per manager: a count wakes the worker that serves this manager's queue, never another manager's.
    private readonly SemaphoreSlim semaphore = new(0, 10000);

    private readonly Dictionary<string, HttpDownloadTask> taskMap = new();
    private readonly LinkedList<HttpDownloadRequest> waitQueue = new();
    private readonly LinkedList<HttpDownloadRequest> runingQueue = new();
    private readonly LinkedList<ThreadInfo> threads = new();

    // Worked out on first use rather than in the type initialiser, so a call made before the engine is set up fails once, not for good.
    private static string cachePath => _cachePath ??= CommonUtil.cachePath + "/download_cache";

    public HttpDownloadManager()
    {
        var worker = new ThreadInfo();
        threads.AddFirst(worker);
        worker.start(this);
    }

    /// <summary>Downloads <paramref name="url"/> into <paramref name="path"/>; the result is an opaque handle for the progress queries.</summary>
    public object? Download(string? url, string? hash, uint size, uint decompressSize, uint compressType, string path,
        HttpRedirectHelper? redirectHelper, HttpDownloadTask.HttpDownloadHandler handler)
    {
        if (url == null)
            return null;
        if (!Directory.Exists(cachePath))
            createDir();
        lock (this)
        {
            if (taskMap.TryGetValue(url, out var running))
                return running;
            ArgumentNullException.ThrowIfNull(handler);
            var task = new HttpDownloadTask(url, hash, path, size, maxRetryCount, redirectHelper, DownloadCallback);
            taskMap.Add(url, task);
            task.handlersMap.Add(handler, path);
            foreach (var request in task.createRequests(requestDownloadSize, decompressSize, 1, compressType))
                addRequest(request);
            return task;
        }
    }

    /// <summary>Unregisters <paramref name="handler"/>; the download is cancelled when no handler is left and no part of it runs.</summary>
    public bool Cancel(string? url, HttpDownloadTask.HttpDownloadHandler? handler)
    {
        if (url == null)
            return true;
        lock (this)
        {
            // A null handler is never registered, so there is nothing to remove.
            if (handler == null || !taskMap.TryGetValue(url, out var task) || !task.handlersMap.Remove(handler))
                return false;
            if (task.handlersMap.Count == 0)
                removeTask(url, false);
            return true;
        }
    }

    /// <summary>Cancels every download; no handler is called.</summary>
    public void CancelAll()
    {
        lock (this)
        {
            foreach (var task in taskMap.Values)
                task.Cancel();
            waitQueue.Clear();
            runingQueue.Clear();
            taskMap.Clear();
        }
    }

    /// <summary>Takes a task out of the map, cancelled; without <paramref name="includeRunning"/> a task with a running part stays. Caller holds the lock.</summary>
    public HttpDownloadTask? removeTask(string url, bool includeRunning)
    {
        var task = getTask(url);
        if (task == null)
            return null;
        var parts = task.requests ?? [];
        if (!includeRunning && parts.Any(runingQueue.Contains))
            return null;
        task.Cancel();
        taskMap.Remove(url);
        foreach (var part in parts)
        {
            if (includeRunning)
                runingQueue.Remove(part);
            waitQueue.Remove(part);
        }
        return task;
    }

    /// <summary>Queues a part for the worker and wakes it. Caller holds the lock.</summary>
    public void addRequest(HttpDownloadRequest request)
    {
        waitQueue.AddFirst(request);
        semaphore.Release();
    }

    public int getRuningCount() => runingQueue.Count;

    public static void createDir() => CommonUtil.CreateDir(cachePath);

    /// <summary>Deletes every file below the engine's temporary folder.</summary>
    public void delTempFiles()
    {
        if (!Directory.Exists(cachePath))
            return;
        foreach (var file in Directory.GetFiles(cachePath, "*", SearchOption.AllDirectories))
            CommonUtil.Delete(file);
    }

    public int getRequestProgress(object? request) => (request as HttpDownloadTask)?.getRequestProgress() ?? 0;

    public float getRequestSpeed(object? request) => (request as HttpDownloadTask)?.getRequestSpeed() ?? 0;

    public int getDownloadTotalConnectCount(object? request) => (request as HttpDownloadTask)?.getDownloadTotalConnectCount() ?? 0;

    public int getBadDownloadRetryCount(object? request) => (request as HttpDownloadTask)?.getBadDownloadRetryCount() ?? 0;

    public bool isRequestRunning(object? request) => (request as HttpDownloadTask)?.isRequestRunning() ?? false;

    public bool isRequestWaiting(object? request) => (request as HttpDownloadTask)?.isRequestWaiting() ?? false;

    public bool isRequestConnecting(object? request) => (request as HttpDownloadTask)?.isRequestConnecting() ?? false;

    public bool isRequestReadyConnect(object? request) => (request as HttpDownloadTask)?.isRequestReadyConnect() ?? false;

    /// <summary>Cancels everything and points the temporary folder at the current engine's cache root; for tests.</summary>
    internal void Reset()
    {
        CancelAll();
        _cachePath = null;
    }

    internal bool HasTask(string url)
    {
        lock (this)
            return taskMap.ContainsKey(url);
    }

    internal int WaitingCount
    {
        get
        {
            lock (this)
                return waitQueue.Count;
        }
    }

    private HttpDownloadTask? getTask(string url) => taskMap.GetValueOrDefault(url);

    private void DownloadCallback(HttpDownloadTask task, HttpDownloadRequest? request, string url, string localPath, DownloadError status)
    {
        lock (this)
        {
            if (request != null)
            {
                runingQueue.Remove(request);
                return;
            }
            removeTask(url, true);
            task.CallBack(status);
        }
    }

    /// <summary>Takes the oldest waiting part into the running list, or none when its task was cancelled meanwhile.</summary>
    private HttpDownloadRequest? TakeNext()
    {
        lock (this)
        {
            var oldest = waitQueue.Last;
            if (oldest == null)
                return null;
            waitQueue.RemoveLast();
            runingQueue.AddFirst(oldest.Value);
            return oldest.Value;
        }
    }

    /// <summary>Runs a part's attempts back to back; an error that escapes them ends the part, not the worker.</summary>
    private static void Serve(HttpDownloadRequest request)
    {
        try
        {
            while (!request.completed)
            {
                request.Request(false);
                if (!request.canRetry)
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            request.Fail(DownloadError.Unknown);
        }
    }

    /// <summary>One worker thread of the manager.</summary>
    public class ThreadInfo
    {
        private volatile bool _cancel;

        public void start(HttpDownloadManager manager) =>
            ThreadStarter.Start("HttpDownloadManager worker", () => Run(manager), ThreadPriority.Normal);

        public void cancel() => _cancel = true;

        private void Run(HttpDownloadManager manager)
        {
            while (!_cancel)
            {
                manager.semaphore.Wait();
                if (_cancel)
                    return;
                var request = manager.TakeNext();
                if (request != null)
                    Serve(request);
            }
        }
    }
}
