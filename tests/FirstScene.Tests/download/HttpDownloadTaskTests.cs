/*
 * Runs HttpDownloadTask against a loopback server that serves ten known bytes, and checks
 * splitting, joining, digest checks, failure and cancelling. Each test makes a task with NewTask
 * and calls createRequests, which must come first because RunToEnd walks task.requests. The parts
 * then run one at a time on worker threads while the engine's frames are pumped. The task's
 * callback appends to _reports, and the helpers and assertions read the outcome from that list.
 */
using Engine.Diagnostics;
using Engine.Threading;
using first_scene_common;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.download;

public sealed class HttpDownloadTaskTests : IDisposable
{
    private static readonly byte[] Ten = "0123456789"u8.ToArray();
    /// <summary>
    /// Lower-case hex. The upper-case form of this digest counts as a mismatch in the single-part
    /// digest test.
    /// </summary>
    private static readonly string TenDigest = MD5Hash.GetMD5Hash(Ten);
    private readonly TestEngine _engine = new();
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Holds reports in the order of arrival. A null Part marks the end of the whole task, any
    /// other entry belongs to one part. The thread flag is taken inside the callback, so it tells
    /// where the report was delivered.
    /// </summary>
    private readonly List<(HttpDownloadRequest? Part, string Url, string Path, DownloadError Status, bool OnMainThread)> _reports = [];
    private readonly string _target;

    public HttpDownloadTaskTests()
    {
        _target = _engine.Folder["out/file.bin"];
        // Version data is cached statically, and one test writes its own version.json. Resetting
        // here and in Dispose keeps that compile type from reaching another test.
        VersionEx.Reset();
    }

    public void Dispose()
    {
        VersionEx.Reset();
        _log.Dispose();
        _engine.Dispose();
    }

    private HttpDownloadTask NewTask(string url, uint size, string? hash = null) =>
        new(url, hash, _target, size, 0, null, (_, part, u, p, s) => _reports.Add((part, u, p, s, MainThread.IsMainThread)));

    private int Ends => _reports.Count(r => r.Part == null);

    /// <summary>
    /// Frames keep running while the worker is alive, instead of a blocking join. On return only
    /// the thread has ended; its report may still be pending, so tests that act between parts also
    /// wait on the count of _reports.
    /// </summary>
    private void RunPart(HttpDownloadRequest part)
    {
        var worker = PartRunner.Start(part);
        _engine.RunUntil(() => !worker.IsAlive);
    }

    /// <summary>Runs the parts one after another and waits for the task's end.</summary>
    private (string Url, string Path, DownloadError Status) RunToEnd(HttpDownloadTask task)
    {
        foreach (var part in task.requests!)
            RunPart(part);
        return WaitForEnd();
    }

    /// <summary>
    /// Waits for the first end report, then runs three more frames so that a second end or a late
    /// part report would show up. The end must be single, delivered on the main thread and the last
    /// entry in the list.
    /// </summary>
    private (string Url, string Path, DownloadError Status) WaitForEnd()
    {
        _engine.RunUntil(() => Ends > 0);
        _engine.RunFrames(3);
        var end = Assert.Single(_reports, r => r.Part == null);
        Assert.True(end.OnMainThread);
        Assert.Null(_reports[^1].Part);
        return (end.Url, end.Path, end.Status);
    }

    /// <summary>
    /// The cases fit a part count of size divided by requestDownloadSize, rounded up and capped at
    /// maxRequestNum, with left-over bytes going to the first parts. For 10, 4 and 3 that gives
    /// three parts of 4, 3 and 3 bytes at offsets 0, 4 and 7. Several parts get the suffix
    /// _offset_size, while a lone part writes straight to the target path. A cap of 0 gives no
    /// parts, and size 0 still gives one empty part.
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

        // Cutting off the length of the target path leaves just the suffix, so the expected text
        // doesn't depend on the temporary folder.
        Assert.Equal(expected, string.Join(" ", parts.Select(p => p.offset + "+" + p.size + "=" + p._localPath[_target.Length..])));
        // The split is fixed by the first call: different arguments later still return the same
        // list.
        Assert.Same(parts, task.createRequests(1, 0, 9, CompressType.NONE));
    }

    /// <summary>
    /// Sizes 4, 3 and 3 force a join. Success means three part reports, one end, the ten bytes in
    /// their order at the target, and no part files left behind.
    /// </summary>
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
        Assert.All(parts, p => Assert.False(File.Exists(p._localPath)));
    }

    /// <summary>
    /// The join starts once the last part is done, so the file of the middle part is deleted before
    /// that part runs. By then the join has copied the first part, which leaves "0123" in the
    /// target and the other part files on disk.
    /// </summary>
    [Fact]
    public void Join_with_a_missing_part_file_fails_and_leaves_what_it_wrote()
    {
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var task = NewTask(server.Url(), 10);
        var parts = task.createRequests(4, 0, 3, CompressType.NONE);
        RunPart(parts[0]);
        RunPart(parts[1]);
        // Both reports must be in before the delete, so that the second part is finished with its
        // file.
        _engine.RunUntil(() => _reports.Count == 2);
        File.Delete(parts[1]._localPath);
        RunPart(parts[2]);

        var end = WaitForEnd();

        Assert.Equal(DownloadError.FileOperationFailed, end.Status);
        Assert.Equal(1, _log.Count(LogType.Exception));
        Assert.Equal("0123"u8.ToArray(), File.ReadAllBytes(_target));
        Assert.True(File.Exists(parts[0]._localPath));
        Assert.True(File.Exists(parts[2]._localPath));
    }

    /// <summary>
    /// With parts at offsets 0, 4 and 7, the two cases fail the first and the last part. The
    /// remaining parts still run, yet the task ends once, and the target is never created.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Any_failed_part_ends_the_task_with_its_failure_and_no_join(int failingOffset)
    {
        using var server = new LoopbackKestrel(context =>
        {
            // The dash after the offset makes the match exact, so only the part starting at that
            // byte gets status 500.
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

    /// <summary>
    /// The word "upper" is a marker that the test swaps for the right digest in capitals, which
    /// shows that the comparison is case-sensitive. The other case is a plain mismatch.
    /// </summary>
    [Theory]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("upper")]
    public void Single_part_that_misses_the_digest_fails_logs_once_and_is_deleted(string expected)
    {
        var hash = expected == "upper" ? TenDigest.ToUpperInvariant() : expected;
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var task = NewTask(server.Url(), 10, hash);
        task.createRequests(10485760, 0, 1, CompressType.NONE);

        var end = RunToEnd(task);

        Assert.Equal(DownloadError.CheckHashFailed, end.Status);
        // The message names the path, then the expected digest, then the computed one.
        // Assert.Single also rules out a second log entry.
        Assert.Equal(("hash of downloaded file is not same: " + _target + "  " + hash + "  " + TenDigest, LogType.Error), Assert.Single(_log.Entries));
        Assert.False(File.Exists(_target));
    }

    /// <summary>
    /// Both builds report CheckHashFailed; the compile type decides only whether the joined file
    /// stays for inspection. A mismatch in a lone part is covered separately above.
    /// </summary>
    [Theory]
    [InlineData("dev", true)]
    [InlineData("release", false)]
    public void Joined_file_that_misses_the_digest_is_deleted_only_in_a_release_build(string compileType, bool kept)
    {
        Directory.CreateDirectory(_engine.Settings.ResourcesPath);
        // Has to be written before the task runs, since the version data is read from here after
        // the reset in the constructor.
        File.WriteAllText(Path.Combine(_engine.Settings.ResourcesPath, "version.json"), "{\"compile_type\": \"" + compileType + "\"}");
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var task = NewTask(server.Url(), 10, "00000000000000000000000000000000");
        // Two parts of five bytes, so that the digest is checked on a joined file and not on a
        // single part.
        task.createRequests(4, 0, 2, CompressType.NONE);

        var end = RunToEnd(task);

        Assert.Equal(DownloadError.CheckHashFailed, end.Status);
        Assert.Equal(kept, File.Exists(_target));
    }

    /// <summary>
    /// Cancelling after the first report silences the task: the second part is still run, but
    /// neither its report nor an end arrives, and nothing is joined.
    /// </summary>
    [Fact]
    public void Cancelled_task_reports_nothing_more()
    {
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var task = NewTask(server.Url(), 10);
        var parts = task.createRequests(4, 0, 2, CompressType.NONE);
        RunPart(parts[0]);
        _engine.RunUntil(() => _reports.Count == 1);

        task.Cancel();
        RunPart(parts[1]);
        // Nothing can be waited for here, so a few frames give an unwanted report the chance to
        // appear.
        _engine.RunFrames(5);

        Assert.Single(_reports);
        Assert.False(File.Exists(_target));
    }
}
