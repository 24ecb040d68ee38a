/*
 * Drives HttpDownloadRequestThread.download against local servers and checks the result it
 * reports, the log entries it adds and the files it leaves. Most tests go through Attempt, which
 * runs the download on the calling thread and gathers its callbacks into an Outcome, so assertions
 * can follow at once; the thread-mode test calls download itself and pumps the engine until a
 * callback arrives. The engine, the log recorder and the target path are fields, and xUnit builds
 * a new instance for each test case, so entries and files do not carry over. Servers must be
 * started before the attempt that names their URL.
 */
using System.Text;
using Engine.Diagnostics;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.download;

public sealed class HttpDownloadRequestThreadTests : IDisposable
{
    /// <summary>
    /// One hundred ASCII bytes, matching the default size and total of Attempt, so the range 0-99
    /// covers the whole body.
    /// </summary>
    private static readonly string Hundred = new('a', 100);
    /// <summary>
    /// The limits are short to keep failing downloads quick. The tests below depend on these
    /// values: the low-speed message quotes 1000 bytes/s and 0.3 s, and the dripping server must
    /// send more often than the 500 ms read time-out.
    /// </summary>
    private readonly TestEngine _engine = new(s => s with
    {
        Timeouts = new()
        {
            DownloadBodyRead = TimeSpan.FromMilliseconds(500),
            LowSpeedLimit = 1000,
            LowSpeedTime = TimeSpan.FromMilliseconds(300),
        },
    });
    private readonly LogRecorder _log = new();
    /// <summary>
    /// The "out" folder is not created here, so a test that wants an older file at the target has
    /// to create the folder first.
    /// </summary>
    private readonly string _target;

    public HttpDownloadRequestThreadTests() => _target = _engine.Folder["out/file.bin"];

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Notices counts success and failure callbacks together, so 1 means that the attempt reported
    /// its end exactly once. Result is also None when no callback came, which is why the count
    /// matters beside it.
    /// </summary>
    private sealed record Outcome(DownloadError Result, List<DownloadStep> Steps, int Notices, string? ThreadName);

    /// <summary>
    /// Runs one download to its end on this thread. The defaults ask for a whole file of 100 bytes;
    /// size 0 with total 0 stands for an unknown size. Pass an attempt to prepare it beforehand, as
    /// with Abort, or to read its progress afterwards.
    /// </summary>
    private Outcome Attempt(string url, uint offset = 0, uint size = 100, uint total = 100, int readedSum = 0,
        HttpDownloadRequestThread? attempt = null)
    {
        var steps = new List<DownloadStep>();
        var result = DownloadError.None;
        // The success callback raises only this count and leaves result at None, while the failure
        // callback sets both.
        var notices = 0;
        (attempt ?? new HttpDownloadRequestThread()).download(false, url, _target, url, offset, size, readedSum, total, steps.Add,
            () => notices++, status =>
            {
                notices++;
                result = status;
            });
        return new Outcome(result, steps, notices, null);
    }

    /// <summary>
    /// Each row holds a name, the raw answer, the expected result and the number of exception
    /// entries. Wrong headers fail with an entry: a length of 90 misses the 100 asked for, and a
    /// total of * or 101 misses 100. An answer with neither range nor length passes if 100 bytes
    /// arrive. The cut-short row has correct headers but only 50 bytes, and ends as Unknown with no
    /// entry.
    /// </summary>
    public static TheoryData<string, string, DownloadError, int> Answers() => new()
    {
        { "exact range", RawHttpServer.Answer("206 Partial Content", "Content-Range: bytes 0-99/100\r\nContent-Length: 100", Hundred), DownloadError.None, 0 },
        { "no range, no length", RawHttpServer.Answer("200 OK", "", Hundred), DownloadError.None, 0 },
        { "total as asterisk", RawHttpServer.Answer("206 Partial Content", "Content-Range: bytes 0-99/*", Hundred), DownloadError.DownloadSizeError, 1 },
        { "wrong total", RawHttpServer.Answer("206 Partial Content", "Content-Range: bytes 0-99/101", Hundred), DownloadError.DownloadSizeError, 1 },
        { "wrong length", RawHttpServer.Answer("200 OK", "Content-Length: 90", Hundred[..90]), DownloadError.DownloadSizeError, 1 },
        { "content coding", RawHttpServer.Answer("200 OK", "Content-Encoding: gzip\r\nContent-Length: 100", Hundred), DownloadError.DownloadEncodingError, 1 },
        { "not found", RawHttpServer.Answer("404 Not Found", "Content-Length: 0", ""), DownloadError.ConnectError, 1 },
        { "server error", RawHttpServer.Answer("500 Internal Server Error", "Content-Length: 0", ""), DownloadError.ConnectError, 1 },
        { "cut short", RawHttpServer.Answer("200 OK", "Content-Length: 100", Hundred[..50]), DownloadError.Unknown, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_maps_to_one_notice_with_its_result_and_exception_entries(string name, string answer, DownloadError expected, int exceptions)
    {
        using var server = new RawHttpServer(x => x.Send(answer));

        var outcome = Attempt(server.Url());

        // The row name is the assertion message, so a wrong count tells which answer caused it.
        Assert.True(outcome.Notices == 1, name);
        Assert.Equal(expected, outcome.Result);
        Assert.Equal(exceptions, _log.Count(LogType.Exception));
        // None of these answers may log a plain error; that type is used for a body that is too
        // long, tested below.
        Assert.Equal(0, _log.Count(LogType.Error));
        // The end of a range is inclusive: offset 0 plus size 100 minus 1 gives 99. The line break
        // in the expected text keeps a longer number such as 990 from matching.
        Assert.Contains("Range: bytes=0-99\r\n", server.Requests[0]);
        if (expected == DownloadError.None)
            Assert.Equal(Hundred, File.ReadAllText(_target));
    }

    [Fact]
    public void Header_failures_carry_the_expected_texts()
    {
        using var server = new RawHttpServer(x => x.Send(RawHttpServer.Answer("206 Partial Content", "Content-Range: bytes 0-99/*", Hundred)));
        using var coded = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "Content-Encoding: br", Hundred)));
        using var longer = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "Content-Length: 90", Hundred[..90])));

        // Each attempt finishes before the next begins, so the log entries come in the order of
        // these three calls.
        Attempt(server.Url());
        Attempt(coded.Url());
        Attempt(longer.Url());

        Assert.Equal(
            [
                "first_scene_common.framework_hotfix.SizeException: content-range is error: bytes 0-99/*(12), need bytes 0-99/100(14) | " + server.Url(),
                "first_scene_common.framework_hotfix.EncodingException: encoding is br, must set null",
                "first_scene_common.framework_hotfix.SizeException: size 90 is error, need 100 | " + longer.Url(),
            ],
            _log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Success_tells_the_steps_in_order_and_counts_the_bytes()
    {
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Encoding.ASCII.GetBytes(Hundred + Hundred)));
        var attempt = new HttpDownloadRequestThread();

        // Asks for the second half of a 200-byte file, bytes 100 to 199, so the part's size and
        // the file's total differ.
        var outcome = Attempt(server.Url(), offset: 100, size: 100, total: 200, attempt: attempt);

        Assert.Equal(DownloadError.None, outcome.Result);
        Assert.Equal([DownloadStep.Connecting, DownloadStep.Connected, DownloadStep.Downloading, DownloadStep.Downloaded], outcome.Steps);
        // Progress counts the bytes of this part, 100, and not the position in the whole file,
        // which would be 200.
        Assert.Equal(100, attempt.progress);
        Assert.Equal(Hundred, File.ReadAllText(_target));
    }

    [Fact]
    public void Body_longer_than_the_part_is_logged_and_its_file_deleted()
    {
        // The answer gives no length, so the headers raise no objection and the excess shows only
        // while reading: 105 bytes against a size of 100.
        using var server = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "", Hundred + "extra")));

        var outcome = Attempt(server.Url());

        Assert.Equal(DownloadError.Unknown, outcome.Result);
        Assert.Equal(("download size error: readedSum > _size: " + server.Url(), LogType.Error), Assert.Single(_log.Entries));
        // A file that is too long is deleted, while one that is too short is kept, as the next
        // test shows.
        Assert.False(File.Exists(_target));
    }

    [Fact]
    public void Body_cut_short_keeps_the_partial_file()
    {
        using var server = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "Content-Length: 100", Hundred[..50])));

        Attempt(server.Url());

        // The 50 bytes received stay at the target. A later attempt moves such a file to the
        // backup name before it writes its own.
        Assert.Equal(50, new FileInfo(_target).Length);
    }

    /// <summary>
    /// With no known size, only the HTTP framing can show that the body is incomplete. The first
    /// answer lacks the closing zero-length chunk; the second promises 100 bytes and sends 50. Both
    /// end as DownloadError with an exception entry, whereas the same cut with a known size ends as
    /// Unknown without one.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n4\r\n0123\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n01234567890123456789012345678901234567890123456789")]
    public void Body_cut_short_is_no_success_even_without_a_known_size(string answer)
    {
        using var server = new RawHttpServer(x => x.Send(answer));

        var outcome = Attempt(server.Url(), size: 0, total: 0);

        Assert.Equal(DownloadError.DownloadError, outcome.Result);
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Body_stalling_past_the_read_time_out_ends_unknown_without_an_entry()
    {
        using var server = new RawHttpServer(x =>
        {
            // Four of the promised 100 bytes arrive, so the headers are accepted and the wait
            // happens inside the body.
            x.Send("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\naaaa");
            x.Stall();
        });

        var outcome = Attempt(server.Url());

        Assert.Equal(DownloadError.Unknown, outcome.Result);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Body_crawling_below_the_low_speed_limit_ends_as_a_download_error_naming_the_limit()
    {
        // Each byte comes well within the read time-out, so only the low-speed limit can end it.
        using var server = new RawHttpServer(x =>
        {
            x.Send("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n");
            // One byte every 50 ms is about 20 bytes/s, far below the limit of 1000. The full body
            // would take about 5 s, so the 0.3 s window ends the attempt long before that.
            x.Drip(Encoding.ASCII.GetBytes(Hundred), 1, TimeSpan.FromMilliseconds(50));
        });

        var outcome = Attempt(server.Url());

        Assert.Equal(DownloadError.DownloadError, outcome.Result);
        Assert.Equal("Engine.Web.Http.HttpFetchException: the body of " + server.Url() + " stayed below 1000 bytes/s for 0.3 s",
            Assert.Single(_log.Entries).Message);
    }

    [Fact]
    public void Refused_port_is_a_connect_error()
    {
        var outcome = Attempt(LoopbackWebServer.RefusedUrl("/file"));

        // A refused connection gives the same result as a 404 or 500 answer, although no answer
        // was received.
        Assert.Equal(DownloadError.ConnectError, outcome.Result);
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Overwritten_file_is_backed_up_and_a_later_attempt_replaces_the_backup()
    {
        // The body is cut at 50 bytes so that what the first attempt leaves differs from "old",
        // and the second backup can be told from the first.
        using var server = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "Content-Length: 100", Hundred[..50])));
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllText(_target, "old");
        // The suffix holds the offset and the last byte of the part: 0 and 0 + 100 - 1 = 99.
        var backup = _target + ".old_downloaded_file_0+99";

        Attempt(server.Url());
        Assert.Equal("old", File.ReadAllText(backup));

        Attempt(server.Url());
        // The second attempt uses the same backup name, so the 50 bytes of the first attempt take
        // the place of "old".
        Assert.Equal(Hundred[..50], File.ReadAllText(backup));
    }

    [Fact]
    public void Header_failure_leaves_the_existing_file_untouched_and_makes_no_backup()
    {
        using var server = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "Content-Encoding: gzip", Hundred)));
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllText(_target, "old");

        Attempt(server.Url());

        Assert.Equal("old", File.ReadAllText(_target));
        // The single file is the target itself. The backup step must come after the header checks,
        // or a refused answer would already have moved the old file away.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_target)!));
    }

    [Fact]
    public void Unknown_size_sends_no_range_reads_to_the_end_and_backs_up_with_minus_two()
    {
        // The range names 5 bytes while 7 are sent. The attempt still succeeds with all 7, so the
        // content range is not held against it when the size is unknown.
        using var server = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "Content-Range: bytes 5-9/10\r\nContent-Length: 7", "1234567")));
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllText(_target, "old");

        var outcome = Attempt(server.Url(), size: 0, total: 0);

        Assert.Equal(DownloadError.None, outcome.Result);
        Assert.DoesNotContain("Range:", server.Requests[0]);
        Assert.Equal("1234567", File.ReadAllText(_target));
        // With no size the end in the backup name is -2, where a known size of 100 gives 99.
        Assert.Equal("old", File.ReadAllText(_target + ".old_downloaded_file_0+-2"));
    }

    [Fact]
    public void Nothing_is_requested_when_the_part_is_held_or_the_attempt_was_aborted()
    {
        using var server = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "", Hundred)));
        var aborted = new HttpDownloadRequestThread();
        aborted.Abort();

        // A readedSum equal to the size means that the part is complete, which counts as success
        // without a request.
        Assert.Equal(DownloadError.None, Attempt(server.Url(), readedSum: 100).Result);
        // Abort was called before the download began, so the attempt ends as Unknown, sends
        // nothing and logs nothing.
        Assert.Equal(DownloadError.Unknown, Attempt(server.Url(), attempt: aborted).Result);
        Assert.Empty(server.Requests);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Part_ending_past_the_32_bit_range_fails_without_a_request()
    {
        using var server = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "", Hundred)));

        // The last byte would be 2147483600 + 100 - 1 = 2147483699, above the largest signed
        // 32-bit number, 2147483647, although the offset alone still fits. The failure must be
        // reported through a callback, or the caller would wait for ever.
        var outcome = Attempt(server.Url(), offset: 2147483600, size: 100, total: 2147483700);

        Assert.Equal(DownloadError.Unknown, outcome.Result);
        Assert.Equal(1, outcome.Notices);
        Assert.Equal(1, _log.Count(LogType.Exception));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Url_of_another_scheme_fails_the_creation_with_an_entry()
    {
        var outcome = Attempt("ftp://127.0.0.1/file");

        // An unsupported scheme fails before any connection is tried, so the result is Unknown and
        // not ConnectError.
        Assert.Equal(DownloadError.Unknown, outcome.Result);
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Thread_mode_runs_the_attempt_on_a_named_thread_of_its_own()
    {
        using var server = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "", Hundred)));
        string? threadName = null;
        var done = false;

        // The callbacks run on the new thread. The name is stored before the volatile write to
        // done, so this thread sees it once done reads true. The failure callback sets done as
        // well, so a failed attempt ends the wait and shows up as a null name.
        new HttpDownloadRequestThread().download(true, server.Url(), _target, "orig", 7, 100, 0, 200, _ => { },
            () =>
            {
                threadName = Thread.CurrentThread.Name;
                Volatile.Write(ref done, true);
            }, _ => Volatile.Write(ref done, true));
        _engine.RunUntil(() => Volatile.Read(ref done));

        // The name joins the fourth argument, the offset and the size; the request URL and the
        // total of 200 are not in it.
        Assert.Equal("orig|7|100", threadName);
    }
}
