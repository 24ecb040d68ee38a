/*
 * Tests the download manager from the caller's side: queueing, sharing of a running URL, retries,
 * cancelling and the temp folder. Downloads are queued on the test's thread and served by the
 * manager's worker, while RunUntil pumps engine frames so that reports reach the handlers on the
 * main thread. Local servers count requests or hold them back, which lets a test act while a
 * download is known to be waiting, running or between two attempts. Since the manager is a
 * singleton, each test gets it through a ManagerSession that resets it first and cancels
 * everything at the end.
 */
using Engine.Diagnostics;
using first_scene_common;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.download;

public sealed class HttpDownloadManagerTests : IDisposable
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes. The fixed seed gives the same bytes in each run, so Digest
    /// stays the same too.
    /// </summary>
    private static readonly byte[] Content = MakeContent(1 << 20);
    private static readonly string Digest = MD5Hash.GetMD5Hash(Content);
    private readonly ManagerSession _session = new(bodyReadTimeout: 5000);
    private readonly LogRecorder _log = new();
    private readonly RequestCounter _requests = new();

    public void Dispose()
    {
        _log.Dispose();
        _session.Dispose();
    }

    private static byte[] MakeContent(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private string Target(string name) => _session.Engine.Folder["dl/" + name];

    private string TempFolder => CommonUtil.cachePath + "/download_cache";

    /// <summary>
    /// Status 0 stands for success and serves Content; another value is sent as the status with no
    /// body. The request is counted before that choice, so failed attempts count as well.
    /// </summary>
    private LoopbackKestrel CountingServer(int status = 0) => new(context =>
    {
        _requests.Next();
        if (status == 0)
            return LoopbackKestrel.File(Content)(context);
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    });

    /// <summary>
    /// By default neither a hash nor a size is given, so a test that wants the content checked must
    /// pass both.
    /// </summary>
    private object? Download(string url, string path, HandlerProbe probe, string? hash = null, uint size = 0, HttpRedirectHelper? mirrors = null) =>
        _session.Manager.Download(url, hash, size, 0, CompressType.NONE, path, mirrors, probe.Handler);

    /// <summary>Waits until the worker has served everything queued before: a download queued now has ended.</summary>
    private void DrainWorker()
    {
        // This depends on downloads being served one at a time in queue order. With a second
        // worker the barrier could end while an earlier download was still running, and the
        // callers' checks that nothing more happened would prove nothing.
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Content));
        var barrier = new HandlerProbe();
        Download(server.Url("/barrier"), Target("barrier"), barrier);
        _session.Engine.RunUntil(() => barrier.Count == 1);
        _session.Engine.RunFrames(3);
    }

    [Fact]
    public void Download_writes_the_file_checks_its_digest_and_calls_the_handler_once_on_the_main_thread()
    {
        using var server = CountingServer();
        var probe = new HandlerProbe();

        var handle = Download(server.Url(), Target("a.bin"), probe, Digest, (uint)Content.Length);
        _session.Engine.RunUntil(() => probe.Count == 1);
        // The extra frames give a wrong second report time to arrive before Single counts the
        // calls.
        _session.Engine.RunFrames(3);

        Assert.Equal((server.Url(), Target("a.bin"), DownloadError.None), probe.Single());
        Assert.Equal(Content, File.ReadAllBytes(Target("a.bin")));
        Assert.True(Directory.Exists(TempFolder));
        // The handle still answers after the end: it keeps the byte count and the number of
        // connections, and it reads as waiting rather than running, although the manager no longer
        // has a task for the URL.
        Assert.Equal(Content.Length, _session.Manager.getRequestProgress(handle));
        Assert.Equal(1, _session.Manager.getDownloadTotalConnectCount(handle));
        Assert.True(_session.Manager.isRequestWaiting(handle));
        Assert.False(_session.Manager.isRequestRunning(handle));
        Assert.False(_session.Manager.isRequestConnecting(handle));
        Assert.Equal(0, _session.Manager.getRequestSpeed(handle));
        Assert.Equal(0, _session.Manager.getBadDownloadRetryCount(handle));
        Assert.False(_session.Manager.HasTask(server.Url()));
        Assert.Equal(0, _session.Manager.getRuningCount());
    }

    [Fact]
    public void A_second_manager_takes_none_of_the_wake_ups_of_the_singletons_downloads()
    {
        // The second instance is created before anything is queued, so it would be there to
        // compete for signals. If it took one meant for the singleton, a download could stay
        // unserved and the wait for all six would not end normally.
        _ = new HttpDownloadManager();
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Content));
        var probes = new[] { 0, 1, 2, 3, 4, 5 }.Select(_ => new HandlerProbe()).ToArray();

        for (var i = 0; i < probes.Length; i++)
            Download(server.Url("/f" + i), Target("f" + i), probes[i]);
        _session.Engine.RunUntil(() => probes.All(p => p.Count == 1));

        Assert.All(probes, p => Assert.Equal(DownloadError.None, p.Single().Status));
    }

    [Fact]
    public void Null_url_and_null_handle_change_nothing()
    {
        var probe = new HandlerProbe();

        // A null URL yields a null handle without an exception, while cancelling a null URL counts
        // as done and returns true.
        Assert.Null(_session.Manager.Download(null, null, 0, 0, CompressType.NONE, Target("x"), null, probe.Handler));
        Assert.True(_session.Manager.Cancel(null, probe.Handler));
        _session.Manager.delTempFiles();

        // The folder is still absent, so deleting temp files must cope with a missing folder and
        // must not create it.
        Assert.False(Directory.Exists(TempFolder));
        Assert.Equal(0, _session.Manager.getRequestProgress(null));
        Assert.Equal(0, _session.Manager.getDownloadTotalConnectCount(null));
        Assert.False(_session.Manager.isRequestWaiting(null));
        Assert.False(_session.Manager.isRequestReadyConnect(null));
    }

    [Fact]
    public void Download_refused_for_a_null_handler_leaves_no_task_behind()
    {
        using var server = CountingServer();

        Assert.Throws<ArgumentNullException>(() => _session.Manager.Download(server.Url(), null, 0, 0, CompressType.NONE, Target("a"), null, null!));
        // A leftover task would do harm later: the next download of this URL would join it and its
        // own handler would stay silent. The second half of the test shows that the URL can still
        // be downloaded.
        Assert.False(_session.Manager.HasTask(server.Url()));

        var probe = new HandlerProbe();
        Download(server.Url(), Target("a"), probe);
        _session.Engine.RunUntil(() => probe.Count == 1);
        Assert.Equal(DownloadError.None, probe.Single().Status);
    }

    [Fact]
    public void Second_download_of_a_running_url_shares_its_handle_and_only_the_first_handler_is_called()
    {
        using var server = CountingServer();
        var first = new HandlerProbe();
        var second = new HandlerProbe();

        var handle = Download(server.Url(), Target("a"), first);
        // The URL alone identifies a running download. The second call gets the first one's
        // handle, and its own path and handler are dropped, so file "b" is not written.
        Assert.Same(handle, Download(server.Url(), Target("b"), second));
        _session.Engine.RunUntil(() => first.Count == 1);
        _session.Engine.RunFrames(3);

        Assert.Equal((server.Url(), Target("a"), DownloadError.None), first.Single());
        Assert.Equal(0, second.Count);
        Assert.Equal(1, _requests.Count);
        Assert.False(File.Exists(Target("b")));

        // Once the first download has ended, the same URL starts afresh with a new handle and a
        // second request.
        var again = new HandlerProbe();
        Assert.NotSame(handle, Download(server.Url(), Target("b"), again));
        _session.Engine.RunUntil(() => again.Count == 1);
        Assert.Equal(2, _requests.Count);
    }

    [Fact]
    public void Six_failed_attempts_end_in_one_report_of_the_last_failure()
    {
        using var server = CountingServer(status: 500);
        var probe = new HandlerProbe();

        var handle = Download(server.Url(), Target("a"), probe, Digest, (uint)Content.Length);
        _session.Engine.RunUntil(() => probe.Count == 1);
        _session.Engine.RunFrames(3);

        Assert.Equal(DownloadError.ConnectError, probe.Single().Status);
        // Six is the first attempt plus five retries. Each failed attempt logs one exception
        // entry, but the handler hears of the last one alone.
        Assert.Equal(6, _requests.Count);
        Assert.Equal(6, _session.Manager.getDownloadTotalConnectCount(handle));
        Assert.Equal(6, _log.Count(LogType.Exception));
        Assert.False(File.Exists(Target("a")));
    }

    [Fact]
    public void Cancel_of_the_only_handler_of_a_waiting_download_removes_it()
    {
        using var stalling = new RawHttpServer(x => x.Stall());
        using var server = CountingServer();
        var running = new HandlerProbe();
        var waiting = new HandlerProbe();
        Download(stalling.Url(), Target("a"), running);
        Download(server.Url(), Target("b"), waiting);
        // Once the stalling server has its request, the worker is held there and the second
        // download is sure to be still in the queue.
        _session.Engine.RunUntil(() => stalling.Requests.Count == 1);

        // Cancel returns true when it removes the given handler. A handler that belongs to another
        // download, a null handler and a repeated cancel all give false.
        Assert.False(_session.Manager.Cancel(server.Url(), running.Handler));
        Assert.False(_session.Manager.Cancel(server.Url(), null));
        Assert.True(_session.Manager.Cancel(server.Url(), waiting.Handler));
        Assert.False(_session.Manager.Cancel(server.Url(), waiting.Handler));

        Assert.False(_session.Manager.HasTask(server.Url()));
        Assert.Equal(0, _session.Manager.WaitingCount);
        // The worker has to be freed from the stalled download first; the barrier then shows that
        // it passed over the removed one, whose server saw no request.
        _session.Manager.CancelAll();
        DrainWorker();
        Assert.Equal(0, running.Count + waiting.Count);
        Assert.Equal(0, _requests.Count);
    }

    [Fact]
    public void Cancel_of_the_only_handler_of_a_running_download_lets_it_finish_silently()
    {
        using var release = new ManualResetEventSlim();
        using var server = new RawHttpServer(x =>
        {
            // The answer is held back until the test has cancelled. The limit of ten seconds keeps
            // the server from waiting forever if the test fails before that.
            release.Wait(TimeSpan.FromSeconds(10));
            x.Send(RawHttpServer.Answer("200 OK", "Content-Length: 3", "abc"));
        });
        var probe = new HandlerProbe();
        Download(server.Url(), Target("a"), probe);
        _session.Engine.RunUntil(() => server.Requests.Count == 1);

        Assert.True(_session.Manager.Cancel(server.Url(), probe.Handler));
        // Unlike a waiting download, a running one keeps its task after its handler is removed.
        // The task goes when the transfer ends, and the file is written all the same.
        Assert.True(_session.Manager.HasTask(server.Url()));
        release.Set();
        _session.Engine.RunUntil(() => !_session.Manager.HasTask(server.Url()));
        _session.Engine.RunFrames(3);

        Assert.Equal(0, probe.Count);
        Assert.Equal("abc", File.ReadAllText(Target("a")));
    }

    [Fact]
    public void CancelAll_aborts_the_running_attempt_and_calls_no_handler()
    {
        var stallEnded = false;
        using var stalling = new RawHttpServer(x =>
        {
            x.Send("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nabc");
            x.Stall();
            Volatile.Write(ref stallEnded, true);
        });
        using var server = CountingServer();
        var running = new HandlerProbe();
        var waiting = new HandlerProbe();
        // The size of 100 matches the announced Content-Length, so the attempt passes the header
        // checks and is held in the body, after "abc".
        Download(stalling.Url(), Target("a"), running, size: 100);
        Download(server.Url(), Target("b"), waiting);
        _session.Engine.RunUntil(() => stalling.Requests.Count == 1);

        _session.Manager.CancelAll();

        Assert.False(_session.Manager.HasTask(stalling.Url()));
        Assert.Equal(0, _session.Manager.getRuningCount());
        Assert.Equal(0, _session.Manager.WaitingCount);
        // Stall returns once the connection is given up, so this flag shows that the attempt was
        // really aborted and not just forgotten by the manager.
        _session.Engine.RunUntil(() => Volatile.Read(ref stallEnded));
        DrainWorker();
        Assert.Equal(0, running.Count + waiting.Count);
        // A single request also shows that the aborted attempt was not retried.
        Assert.Single(stalling.Requests);
    }

    [Fact]
    public void Cancel_between_attempts_stops_the_part()
    {
        using var entered = new ManualResetEventSlim();
        using var proceed = new ManualResetEventSlim();
        using var server = CountingServer(status: 500);
        var mirrors = new MirrorList(server.Url("/mirror"))
        {
            OnAsk = _ =>
            {
                // The mirror list is asked after the first attempt has failed and before the
                // second begins. Blocking here holds the worker exactly between the two, where the
                // test then cancels.
                entered.Set();
                proceed.Wait(TimeSpan.FromSeconds(10));
            },
        };
        var probe = new HandlerProbe();
        Download(server.Url(), Target("a"), probe, mirrors: mirrors);
        _session.Engine.RunUntil(() => entered.IsSet);

        _session.Manager.CancelAll();
        proceed.Set();
        DrainWorker();

        // The mirror is on the same counting server, so a second attempt would have raised the
        // count to 2.
        Assert.Equal(1, _requests.Count);
        Assert.Equal(0, probe.Count);
    }

    [Fact]
    public void Worker_survives_an_error_of_the_mirror_provider_and_the_part_ends_unknown()
    {
        using var server = CountingServer(status: 500);
        // The first attempt fails with a 500, the part then asks for a mirror, and the exception
        // is thrown on the worker.
        var mirrors = new MirrorList { OnAsk = _ => throw new InvalidOperationException("provider broke") };
        var broken = new HandlerProbe();
        Download(server.Url(), Target("a"), broken, mirrors: mirrors);
        _session.Engine.RunUntil(() => broken.Count == 1);

        Assert.Equal(DownloadError.Unknown, broken.Single().Status);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("provider broke"));

        // A second download that succeeds is the proof that the exception did not end the worker.
        using var good = CountingServer();
        var probe = new HandlerProbe();
        Download(good.Url(), Target("b"), probe);
        _session.Engine.RunUntil(() => probe.Count == 1);
        Assert.Equal(DownloadError.None, probe.Single().Status);
    }

    [Fact]
    public void DelTempFiles_deletes_every_file_below_the_temp_folder()
    {
        HttpDownloadManager.createDir();
        Directory.CreateDirectory(TempFolder + "/a/b");
        File.WriteAllText(TempFolder + "/top.tmp", "x");
        File.WriteAllText(TempFolder + "/a/b/deep.tmp", "x");

        _session.Manager.delTempFiles();

        // Checks files at all depths; directories that are left empty are allowed.
        Assert.Empty(Directory.GetFiles(TempFolder, "*", SearchOption.AllDirectories));
    }
}
