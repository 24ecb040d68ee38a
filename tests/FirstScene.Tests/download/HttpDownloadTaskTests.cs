/*
 * Tests HttpDownloadTask from splitting a file into parts, through the download of each part, to
 * joining, digest check and final report. A test creates a task, calls createRequests, runs the
 * parts on worker threads with RunPart or RunToEnd, and then waits for the end. The task's
 * callback adds every report to _reports, where an entry without a part is the end of the whole
 * task. Frames must run for reports to arrive, so the helpers pump the engine while they wait. The
 * target path, the log and the static VersionEx state are shared by the steps of a test.
 */
using Engine.Diagnostics;
using Engine.Threading;
using first_scene_common;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using FirstScene.Tests.hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.download;

public sealed class HttpDownloadTaskTests : IDisposable
{
    private static readonly byte[] Ten = "0123456789"u8.ToArray();
    /// <summary>
    /// Lower-case hex of Ten. It must stay below Ten, because static fields are initialised in the
    /// order they are written.
    /// </summary>
    private static readonly string TenDigest = MD5Hash.GetMD5Hash(Ten);
    // Several receive buffers' worth, so that the digest spans many chunks.
    private static readonly byte[] Large = [.. Enumerable.Range(0, 3 * 1024 * 1024 + 5).Select(i => (byte)(i * 7 + i / 1000))];
    private readonly TestEngine _engine = new();
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Every callback in order of arrival, with a null Part for the task's own end. The thread is
    /// noted at the moment of the call, since it cannot be found out later.
    /// </summary>
    private readonly List<(HttpDownloadRequest? Part, string Url, string Path, DownloadError Status, bool OnMainThread)> _reports = [];
    private readonly string _target;

    public HttpDownloadTaskTests()
    {
        _target = _engine.Folder["out/file.bin"];
        // VersionEx keeps static state, and one test writes a version.json that decides the build
        // type. It is reset before and after each test so that no test inherits another's.
        VersionEx.Reset();
    }

    public void Dispose()
    {
        VersionEx.Reset();
        _log.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// The task has no parts until createRequests is called, which each test does itself to choose
    /// the split.
    /// </summary>
    private HttpDownloadTask NewTask(string url, uint size, string? hash = null, int maxRetryCount = 0) =>
        new(url, hash, _target, size, maxRetryCount, null, (_, part, u, p, s) => _reports.Add((part, u, p, s, MainThread.IsMainThread)));

    /// <summary>
    /// Works on a copy, so the shared arrays stay intact. A negative index gives an undamaged copy;
    /// otherwise flipping one bit makes that byte differ whatever its value was.
    /// </summary>
    private static byte[] Damaged(byte[] body, int at)
    {
        var copy = body.ToArray();
        if (at >= 0)
            copy[at] ^= 1;
        return copy;
    }

    /// <summary>
    /// Promises a length whatever is sent afterwards, so a shorter body looks like a connection
    /// that was cut.
    /// </summary>
    private static string Head(int length) => "HTTP/1.1 200 OK\r\nContent-Length: " + length + "\r\nConnection: close\r\n\r\n";

    private int Ends => _reports.Count(r => r.Part == null);

    private void RunPart(HttpDownloadRequest part)
    {
        var worker = PartRunner.Start(part);
        // Waits only for the worker thread to finish. Its report may arrive later, so tests that
        // depend on it also wait on _reports.
        _engine.RunUntil(() => !worker.IsAlive);
    }

    /// <summary>Runs the parts one after another and waits for the task's end.</summary>
    private (string Url, string Path, DownloadError Status) RunToEnd(HttpDownloadTask task)
    {
        foreach (var part in task.requests!)
            RunPart(part);
        return WaitForEnd();
    }

    private (string Url, string Path, DownloadError Status) WaitForEnd()
    {
        _engine.RunUntil(() => Ends > 0);
        // Three more frames give a second end or a late part report time to appear; the assertions
        // below would then fail.
        _engine.RunFrames(3);
        var end = Assert.Single(_reports, r => r.Part == null);
        Assert.True(end.OnMainThread);
        Assert.Null(_reports[^1].Part);
        return (end.Url, end.Path, end.Status);
    }

    /// <summary>
    /// Each expected item reads offset+size=suffix of the part's path. For 10 bytes at 4 per
    /// request and at most 3 requests, three parts are made: 10 / 3 is 3 with 1 left over, which
    /// goes to the first, giving 4, 3 and 3. A limit of 2 gives 5 and 5. A lone part writes
    /// straight to the target and has no suffix, an unknown size gives one part of size 0, and a
    /// limit of 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(10u, 4u, 1, "0+10=")]
    [InlineData(10u, 4u, 3, "0+4=_0_4 4+3=_4_3 7+3=_7_3")]
    [InlineData(10u, 4u, 2, "0+5=_0_5 5+5=_5_5")]
    [InlineData(10u, 4u, 0, "")]
    [InlineData(8u, 4u, 5, "0+4=_0_4 4+4=_4_4")]
    [InlineData(10485760u, 10485760u, 1, "0+10485760=")]
    [InlineData(0u, 4u, 3, "0+0=")]
    public void Splitting_gives_offsets_sizes_and_part_paths(uint size, uint requestDownloadSize, int maxRequestNum, string expected)
    {
        var task = NewTask("http://127.0.0.1/x", size);

        var parts = task.createRequests(requestDownloadSize, 0, maxRequestNum, CompressType.NONE);

        Assert.Equal(expected, string.Join(" ", parts.Select(p => p.offset + "+" + p.size + "=" + p._localPath[_target.Length..])));
        // A second call returns the list made by the first, whatever its arguments.
        Assert.Same(parts, task.createRequests(1, 0, 9, CompressType.NONE));
    }

    [Fact]
    public void Split_task_joins_its_parts_checks_the_digest_and_ends_once()
    {
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var task = NewTask(server.Url(), 10, TenDigest);
        var parts = task.createRequests(4, 0, 3, CompressType.NONE);

        var end = RunToEnd(task);

        Assert.Equal((server.Url(), _target, DownloadError.None), end);
        Assert.Equal(3, _reports.Count(r => r.Part != null && r.Status == DownloadError.None));
        Assert.Equal(Ten, File.ReadAllBytes(_target));
        // The part files are removed once they have been joined.
        Assert.All(parts, p => Assert.False(File.Exists(p._localPath)));
    }

    [Fact]
    public void Join_with_a_missing_part_file_fails_and_leaves_what_it_wrote()
    {
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var task = NewTask(server.Url(), 10);
        var parts = task.createRequests(4, 0, 3, CompressType.NONE);
        RunPart(parts[0]);
        RunPart(parts[1]);
        // Both reports must be in before a part file is deleted. The last part starts the join, so
        // the file has to vanish before that part runs.
        _engine.RunUntil(() => _reports.Count == 2);
        File.Delete(parts[1]._localPath);
        RunPart(parts[2]);

        var end = WaitForEnd();

        Assert.Equal(DownloadError.FileOperationFailed, end.Status);
        Assert.Equal(1, _log.Count(LogType.Exception));
        // The join appends in order: it wrote the first part, then failed at the missing second.
        // What it wrote stays, and so do the other part files.
        Assert.Equal("0123"u8.ToArray(), File.ReadAllBytes(_target));
        Assert.True(File.Exists(parts[0]._localPath));
        Assert.True(File.Exists(parts[2]._localPath));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Any_failed_part_ends_the_task_with_its_failure_and_no_join(int failingOffset)
    {
        using var server = new LoopbackKestrel(context =>
        {
            // Picks one part by the start of its range; 0 is the first part and 7 the last of the
            // 4, 3, 3 split. The dash keeps a longer offset from matching.
            if (context.Request.Headers.Range.ToString().StartsWith("bytes=" + failingOffset + "-", StringComparison.Ordinal))
            {
                context.Response.StatusCode = 500;
                return Task.CompletedTask;
            }
            return LoopbackKestrel.File(Ten)(context);
        });
        var task = NewTask(server.Url(), 10);
        task.createRequests(4, 0, 3, CompressType.NONE);

        var end = RunToEnd(task);

        Assert.Equal(DownloadError.ConnectError, end.Status);
        Assert.False(File.Exists(_target));
    }

    [Theory]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("upper")]
    public void Single_part_that_misses_the_digest_fails_logs_once_and_is_deleted(string expected)
    {
        // The upper-case row is the correct digest in other letters and still fails, so the
        // comparison is case-sensitive and expects lower case.
        var hash = expected == "upper" ? TenDigest.ToUpperInvariant() : expected;
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var task = NewTask(server.Url(), 10, hash);
        task.createRequests(10485760, 0, 1, CompressType.NONE);

        var end = RunToEnd(task);

        Assert.Equal(DownloadError.CheckHashFailed, end.Status);
        Assert.Equal(("hash of downloaded file is not same: " + _target + "  " + hash + "  " + TenDigest, LogType.Error), Assert.Single(_log.Entries));
        Assert.False(File.Exists(_target));
    }

    [Theory]
    [InlineData("dev", true)]
    [InlineData("release", false)]
    public void Joined_file_that_misses_the_digest_is_deleted_only_in_a_release_build(string compileType, bool kept)
    {
        Directory.CreateDirectory(_engine.Settings.ResourcesPath);
        // Written before the task runs, since the build type taken from this file decides whether
        // a mismatched joined file is kept.
        File.WriteAllText(Path.Combine(_engine.Settings.ResourcesPath, "version.json"), "{\"compile_type\": \"" + compileType + "\"}");
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var task = NewTask(server.Url(), 10, "00000000000000000000000000000000");
        // Two parts make the task go through the join, unlike the single-part test above.
        task.createRequests(4, 0, 2, CompressType.NONE);

        var end = RunToEnd(task);

        Assert.Equal(DownloadError.CheckHashFailed, end.Status);
        Assert.Equal(kept, File.Exists(_target));
    }

    [Fact]
    public void Cancelled_task_reports_nothing_more()
    {
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var task = NewTask(server.Url(), 10);
        var parts = task.createRequests(4, 0, 2, CompressType.NONE);
        RunPart(parts[0]);
        // The first report must arrive before the cancellation, so that the one entry expected
        // below is known to be older than it.
        _engine.RunUntil(() => _reports.Count == 1);

        task.Cancel();
        RunPart(parts[1]);
        // The second part still runs after the cancellation; these frames would deliver its report
        // or a join if either were still to come.
        _engine.RunFrames(5);

        Assert.Single(_reports);
        Assert.False(File.Exists(_target));
    }

    /// <summary>
    /// The damage falls on no byte, the first, one in the middle and the last, whose index is the
    /// length minus 1. The rows with an unknown size show that the digest is checked there as well.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1_500_000, true)]
    [InlineData(3 * 1024 * 1024 + 4, true)]
    [InlineData(-1, false)]
    [InlineData(2_000_000, false)]
    public void Single_part_is_checked_over_every_byte_it_received(int damagedAt, bool sizeKnown)
    {
        var body = Damaged(Large, damagedAt);
        using var server = new LoopbackKestrel(LoopbackKestrel.File(body));
        // A longer file left at the target must not outlive the download behind a digest that passed.
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllBytes(_target, [.. Large, .. Ten]);
        // The digest belongs to the intact body, while the server sends the possibly damaged one.
        var hash = MD5Hash.GetMD5Hash(Large);
        var task = NewTask(server.Url(), sizeKnown ? (uint)Large.Length : 0, hash);
        task.createRequests(10485760, 0, 1, CompressType.NONE);

        var end = RunToEnd(task);

        if (damagedAt < 0)
        {
            Assert.Equal(DownloadError.None, end.Status);
            Assert.Equal(Large, File.ReadAllBytes(_target));
            return;
        }
        Assert.Equal(DownloadError.CheckHashFailed, end.Status);
        Assert.Equal(("hash of downloaded file is not same: " + _target + "  " + hash + "  " + MD5Hash.GetMD5Hash(body), LogType.Error),
            Assert.Single(_log.Entries));
        Assert.False(File.Exists(_target));
    }

    [Theory]
    [InlineData(false, DownloadError.None)]
    [InlineData(true, DownloadError.CheckHashFailed)]
    public void Retried_single_part_is_checked_over_the_file_its_last_attempt_wrote(bool lastDamaged, DownloadError expected)
    {
        var requests = new RequestCounter();
        using var server = new RawHttpServer(x =>
        {
            // The first attempt gets a damaged half and is cut off; the second gets the whole body.
            x.Send(Head(Large.Length));
            // The damage at byte 10 lies in the half that is sent before the cut. If the second
            // attempt continued the digest of the first, the check would fail even for a whole and
            // correct file.
            if (requests.Next() == 1)
                x.Send(Damaged(Large, 10)[..(Large.Length / 2)]);
            else
                x.Send(Damaged(Large, lastDamaged ? Large.Length - 1 : -1));
        });
        var task = NewTask(server.Url(), (uint)Large.Length, MD5Hash.GetMD5Hash(Large), maxRetryCount: 1);
        task.createRequests(10485760, 0, 1, CompressType.NONE);

        var end = RunToEnd(task);

        // A retry count of 1 allows two attempts in all.
        Assert.Equal(2, requests.Count);
        Assert.Equal(expected, end.Status);
        // Both sides must agree: an intact file when success is expected, and no intact file at
        // the target otherwise.
        Assert.Equal(expected == DownloadError.None, File.Exists(_target) && File.ReadAllBytes(_target).SequenceEqual(Large));
    }

    [Fact]
    public void Single_part_completion_never_reads_the_file_on_the_main_thread()
    {
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var task = NewTask(server.Url(), 10, TenDigest);
        var part = Assert.Single(task.createRequests(10485760, 0, 1, CompressType.NONE));
        // No frame runs meanwhile, so the part's report waits for the main thread while a FIFO takes the file's place:
        // reading it there would block until the FIFO's writer gave up.
        Assert.True(PartRunner.Start(part).Join(TimeSpan.FromSeconds(10)));
        // The file has to go first, because a FIFO cannot be created under a name already in use.
        File.Delete(_target);
        using var fifo = new Fifo(_target);

        var end = WaitForEnd();

        // The digest still passes although the file's content is gone, so it was worked out before
        // the main thread handled the report.
        Assert.Equal(DownloadError.None, end.Status);
        Assert.False(fifo.Opened);
    }
}
