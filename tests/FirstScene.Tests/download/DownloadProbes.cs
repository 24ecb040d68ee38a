using Engine.Threading;
using first_scene_common.framework_hotfix;
using Tests.Shared;

namespace FirstScene.Tests.download;

/// <summary>A fresh engine with the download manager reset and the body read time-out given; for test classes that download.</summary>
internal sealed class ManagerSession : IDisposable
{
    public ManagerSession(int bodyReadTimeout)
    {
        Engine = new TestEngine(s => s with { Timeouts = new() { DownloadBodyRead = TimeSpan.FromMilliseconds(bodyReadTimeout) } });
        Manager.Reset();
    }

    public TestEngine Engine { get; }

    public HttpDownloadManager Manager { get; } = HttpDownloadManager.instance;

    public void Dispose()
    {
        Manager.CancelAll();
        Engine.Dispose();
    }
}

/// <summary>A completion handler that records each call and whether it ran on the main thread.</summary>
internal sealed class HandlerProbe
{
    private readonly List<(string Url, string Path, DownloadError Status, bool OnMainThread)> _calls = [];

    public HandlerProbe() => Handler = (url, path, status) =>
    {
        lock (_calls)
            _calls.Add((url, path, status, MainThread.IsMainThread));
    };

    public HttpDownloadTask.HttpDownloadHandler Handler { get; }

    public int Count
    {
        get
        {
            lock (_calls)
                return _calls.Count;
        }
    }

    /// <summary>The one call there was, checked to have run on the main thread.</summary>
    public (string Url, string Path, DownloadError Status) Single()
    {
        lock (_calls)
        {
            var call = Xunit.Assert.Single(_calls);
            Xunit.Assert.True(call.OnMainThread, "the handler ran off the main thread");
            return (call.Url, call.Path, call.Status);
        }
    }
}

/// <summary>Mirror URLs numbered from 0; records what it was asked.</summary>
internal sealed class MirrorList(params string[] mirrors) : HttpRedirectHelper
{
    private readonly List<(string Url, int Index)> _asked = [];

    public IReadOnlyList<(string Url, int Index)> Asked
    {
        get
        {
            lock (_asked)
                return _asked.ToArray();
        }
    }

    public Action<int>? OnAsk { get; init; }

    public override string? ChangeUrl(string url, int hostIndex)
    {
        lock (_asked)
            _asked.Add((url, hostIndex));
        OnAsk?.Invoke(hostIndex);
        return hostIndex < mirrors.Length ? mirrors[hostIndex] : null;
    }

    public override int Count() => mirrors.Length;
}

/// <summary>Runs a part the way the manager's worker does, on a thread of its own.</summary>
internal static class PartRunner
{
    public static Thread Start(HttpDownloadRequest part)
    {
        var thread = new Thread(() =>
        {
            while (!part.completed)
            {
                part.Request(false);
                if (!part.canRetry)
                    break;
            }
        })
        { IsBackground = true, Name = "test worker" };
        thread.Start();
        return thread;
    }
}

/// <summary>Numbers the requests a Kestrel handler sees, from 1.</summary>
internal sealed class RequestCounter
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public int Next() => Interlocked.Increment(ref _count);
}
