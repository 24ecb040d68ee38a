/*
 * Tests one part of a download without the manager: how it retries, picks mirrors, cancels and
 * reports. Most tests let PartRunner call Request on a worker thread until the part is completed
 * or may not retry, while the engine runs frames to deliver the report on the main thread. Others
 * call Request themselves, either blocking or in thread mode. The reports gather in one list,
 * which SingleReport expects to hold exactly one entry.
 */
using Engine.Threading;
using first_scene_common;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.download;

public sealed class HttpDownloadRequestTests : IDisposable
{
    private static readonly byte[] Ten = "0123456789"u8.ToArray();
    private readonly TestEngine _engine = new();
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Needs no lock as long as the part reports on the main thread, which is also where the tests
    /// read it; the recorded flag checks that.
    /// </summary>
    private readonly List<(DownloadError Status, bool OnMainThread)> _reports = [];
    private readonly RequestCounter _requests = new();

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// The part covers ten bytes, the length of Ten. maxRetryCount counts the attempts after the
    /// first, so 5 allows six in all.
    /// </summary>
    private HttpDownloadRequest NewPart(string url, int maxRetryCount, HttpRedirectHelper? mirrors = null) =>
        new(url, _engine.Folder["part.bin"], 0, 10, 0, 10, CompressType.NONE, maxRetryCount, mirrors,
            (_, _, _, status) => _reports.Add((status, MainThread.IsMainThread)), null);

    private void RunToEnd(HttpDownloadRequest part)
    {
        var worker = PartRunner.Start(part);
        // Frames must run while the worker is alive, and the three after it catch a report that
        // was queued last or sent twice.
        _engine.RunUntil(() => !worker.IsAlive);
        _engine.RunFrames(3);
    }

    /// <summary>Serves the file from request <paramref name="firstGood"/> on; earlier requests get a 500.</summary>
    private LoopbackKestrel FailingUntil(int firstGood, List<string>? paths = null) => new(context =>
    {
        // Requests may be handled on different server threads, so the list is guarded. The counter
        // serves as the lock because paths may be null.
        lock (_requests)
            paths?.Add(context.Request.Path);
        if (_requests.Next() < firstGood)
        {
            context.Response.StatusCode = 500;
            return Task.CompletedTask;
        }
        return LoopbackKestrel.File(Ten)(context);
    });

    private DownloadError SingleReport()
    {
        var report = Assert.Single(_reports);
        Assert.True(report.OnMainThread);
        return report.Status;
    }

    [Fact]
    public void Success_at_the_third_attempt_reports_none_once()
    {
        using var server = FailingUntil(3);
        var part = NewPart(server.Url(), 5);

        RunToEnd(part);

        Assert.Equal(DownloadError.None, SingleReport());
        // Attempts one and two get a 500 and the third gets the file, which makes three
        // connections but two retries.
        Assert.Equal(3, part.getTotalConnectCount());
        Assert.Equal(2, part.retryCount);
        Assert.True(part.completed);
        Assert.Equal(10, part.progress);
    }

    [Fact]
    public void Six_failures_report_the_sixth_attempts_code_once()
    {
        using var server = new LoopbackKestrel(context =>
        {
            // Five answers fail with a 500, and the sixth is a 200 with a content coding. The two
            // give different codes, so the report shows which attempt it came from.
            if (_requests.Next() < 6)
                context.Response.StatusCode = 500;
            else
                context.Response.Headers.ContentEncoding = "gzip";
            return Task.CompletedTask;
        });
        var part = NewPart(server.Url(), 5);

        RunToEnd(part);

        Assert.Equal(DownloadError.DownloadEncodingError, SingleReport());
        Assert.Equal(6, _requests.Count);
        Assert.False(part.canRetry);
    }

    [Fact]
    public void Limit_of_zero_makes_its_first_failure_final()
    {
        using var server = FailingUntil(int.MaxValue);

        RunToEnd(NewPart(server.Url(), 0));

        Assert.Equal(DownloadError.ConnectError, SingleReport());
        // The limit counts retries, so zero still allows one attempt.
        Assert.Equal(1, _requests.Count);
    }

    [Fact]
    public void Two_mirrors_over_six_attempts_cycle_url_mirror_0_mirror_1()
    {
        var paths = new List<string>();
        using var server = FailingUntil(int.MaxValue, paths);
        var mirrors = new MirrorList(server.Url("/m0"), server.Url("/m1"));

        RunToEnd(NewPart(server.Url(), 5, mirrors));

        Assert.Equal(["/file", "/m0", "/m1", "/file", "/m0", "/m1"], paths);
        Assert.All(mirrors.Asked, a => Assert.Equal(server.Url(), a.Url));
        // The first attempt uses the part's own URL without asking. The five retries ask for 0, 1,
        // 2, 0, 1; index 2 is past the two mirrors and gives null, which sends the part back to
        // its own URL and restarts the numbering.
        Assert.Equal([0, 1, 2, 0, 1], mirrors.Asked.Select(a => a.Index));
    }

    [Fact]
    public void Provider_without_mirrors_is_asked_for_mirror_0_and_the_url_is_fetched_each_time()
    {
        var paths = new List<string>();
        using var server = FailingUntil(int.MaxValue, paths);
        var none = new MirrorList();

        RunToEnd(NewPart(server.Url(), 2, none));

        Assert.Equal(["/file", "/file", "/file"], paths);
        // With no mirrors, index 0 already gives null, so both retries fall back to the part's URL
        // and the numbering stays at 0.
        Assert.Equal([0, 0], none.Asked.Select(a => a.Index));
    }

    [Fact]
    public void Cancel_during_an_attempt_aborts_it_and_nothing_is_reported()
    {
        using var server = new RawHttpServer(x => x.Stall());
        var part = NewPart(server.Url(), 5);
        var worker = PartRunner.Start(part);
        _engine.RunUntil(() => server.Requests.Count == 1);

        // The server holds the request open, so the worker can end only if the cancel breaks off
        // the attempt. It also clears canRetry, which stops the runner's loop.
        part.Cancel(false);
        _engine.RunUntil(() => !worker.IsAlive);
        _engine.RunFrames(3);

        Assert.Empty(_reports);
        Assert.False(part.canRetry);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Progress_falls_back_to_zero_when_a_new_attempt_starts()
    {
        using var server = new RawHttpServer(x => x.Send(x.Head.Contains("GET /first")
            ? RawHttpServer.Answer("200 OK", "Content-Length: 10", "01234")
            : RawHttpServer.Answer("404 Not Found", "Content-Length: 0", "")));
        var part = NewPart(server.Url("/first"), 5, new MirrorList(server.Url("/second")));

        // Request(false) blocks until the attempt is over, so progress can be read between two
        // attempts. The first receives 5 of 10 bytes; the second goes to the mirror, whose 404 has
        // no body, and leaves 0.
        part.Request(false);
        Assert.Equal(5, part.progress);
        part.Request(false);
        Assert.Equal(0, part.progress);
    }

    [Fact]
    public void Thread_mode_retries_from_the_main_thread_on_a_new_thread()
    {
        using var server = FailingUntil(2);
        var part = NewPart(server.Url(), 5);

        // Request is called once. The retry after the 500 starts by itself while frames run, which
        // is why two connections are counted.
        part.Request(true);
        _engine.RunUntil(() => _reports.Count == 1);
        _engine.RunFrames(3);

        Assert.Equal(DownloadError.None, SingleReport());
        Assert.Equal(2, part.getTotalConnectCount());
    }

    [Fact]
    public void Thread_mode_part_ends_unknown_when_the_mirror_provider_fails()
    {
        using var server = FailingUntil(int.MaxValue);
        // The provider is first asked after the failed first attempt, so its exception arises
        // during the retry. It must still end in a report, or the wait below would not finish.
        var part = NewPart(server.Url(), 5, new MirrorList { OnAsk = _ => throw new InvalidOperationException("provider broke") });

        part.Request(true);
        _engine.RunUntil(() => _reports.Count == 1);
        _engine.RunFrames(3);

        Assert.Equal(DownloadError.Unknown, SingleReport());
        Assert.Contains(_log.Entries, e => e.Message.Contains("provider broke"));
    }
}
