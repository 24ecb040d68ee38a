/*
 * Runs the shared download manager against faulty servers and checks what the handler and the file
 * system show afterwards. The theory sends one bad answer per row, pumps engine frames until the
 * handler reports, then compares the status and the target file. The other test runs many failing
 * downloads and compares handle and thread counts with a baseline. Both work through a
 * ManagerSession, which resets the manager before each test and cancels what is left after it.
 */
using System.Diagnostics;
using Engine.Diagnostics;
using first_scene_common;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.download;

public sealed class DownloadFaultTests : IDisposable
{
    private static readonly string Hundred = new('a', 100);
    private static readonly string HundredDigest = MD5Hash.GetMD5HashFromString(Hundred);
    private readonly ManagerSession _session = new(bodyReadTimeout: 100);

    public void Dispose()
    {
        Log.ConsoleLevel = LogLevel.Info;
        _session.Dispose();
    }

    /// <summary>
    /// Each row holds a complete HTTP answer, except "stall" and "refuse", which the test turns
    /// into a body that stops after four bytes and a refused connection. The test asks for 100
    /// bytes, so an answer of 99 bytes with a matching Content-Length is still a size error.
    /// </summary>
    public static TheoryData<string, string, DownloadError> Faults() => new()
    {
        { "total as asterisk", RawHttpServer.Answer("206 Partial Content", "Content-Range: bytes 0-99/*", Hundred), DownloadError.DownloadSizeError },
        { "wrong total", RawHttpServer.Answer("206 Partial Content", "Content-Range: bytes 0-99/101", Hundred), DownloadError.DownloadSizeError },
        { "wrong length", RawHttpServer.Answer("200 OK", "Content-Length: 99", Hundred[..99]), DownloadError.DownloadSizeError },
        { "content coding", RawHttpServer.Answer("200 OK", "Content-Encoding: gzip", Hundred), DownloadError.DownloadEncodingError },
        { "not found", RawHttpServer.Answer("404 Not Found", "Content-Length: 0", ""), DownloadError.ConnectError },
        { "server error", RawHttpServer.Answer("500 Internal Server Error", "Content-Length: 0", ""), DownloadError.ConnectError },
        { "cut short", RawHttpServer.Answer("200 OK", "Content-Length: 100", Hundred[..60]), DownloadError.Unknown },
        { "longer than the part", RawHttpServer.Answer("200 OK", "", Hundred + "more"), DownloadError.Unknown },
        { "stalled body", "stall", DownloadError.Unknown },
        { "refused port", "refuse", DownloadError.ConnectError },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_fault_ends_in_one_main_thread_report_and_no_file_that_passes_the_digest(string name, string answer, DownloadError expected)
    {
        var server = new RawHttpServer(x =>
        {
            if (answer != "stall")
            {
                x.Send(answer);
                return;
            }
            x.Send("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\naaaa");
            x.Stall();
        });
        var url = answer == "refuse" ? LoopbackWebServer.RefusedUrl("/file") : server.Url();
        var target = _session.Engine.Folder["dl/" + name];
        var probe = new HandlerProbe();

        _session.Manager.Download(url, HundredDigest, 100, 0, CompressType.NONE, target, null, probe.Handler);
        _session.Engine.RunUntil(() => probe.Count == 1);
        // A second report would arrive in these extra frames and make Single fail.
        _session.Engine.RunFrames(3);
        server.Dispose();

        Assert.Equal((url, target, expected), probe.Single());
        // A partial file may stay, such as the 60 bytes of the cut-short row, as long as its
        // digest differs.
        Assert.True(!File.Exists(target) || MD5Hash.GetMD5HashFromFile(target) != HundredDigest, name);
    }

    [Fact]
    public void Two_hundred_failing_downloads_leave_no_thread_socket_or_file_handle_behind()
    {
        Log.ConsoleLevel = LogLevel.None;
        using var server = new LoopbackKestrel(context =>
        {
            context.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
        var refused = LoopbackWebServer.RefusedUrl("/f");
        // Even numbers get a 404 and odd ones a refused connection. The URLs must differ: a second
        // download of a running URL joins the first, and its handler would not be called.
        string UrlOf(int i) => i % 2 == 0 ? server.Url("/f" + i) : refused + i;
        // One download of each kind runs before the baseline is taken, so what the first use opens
        // and keeps does not count as left behind.
        RunFailing(0, 2, UrlOf);
        var handles = OpenHandles();
        var threads = Process.GetCurrentProcess().Threads.Count;

        RunFailing(2, 200, UrlOf);

        // The margin of 8 absorbs unrelated changes; one handle lost per download would add 200.
        Assert.InRange(OpenHandles(), 0, handles + 8);
        Assert.InRange(Process.GetCurrentProcess().Threads.Count, 0, threads + 8);
    }

    private void RunFailing(int from, int count, Func<int, string> urlOf)
    {
        var probes = new List<HandlerProbe>();
        for (var i = from; i < from + count; i++)
        {
            var probe = new HandlerProbe();
            probes.Add(probe);
            _session.Manager.Download(urlOf(i), null, 10, 0, CompressType.NONE, _session.Engine.Folder["dl/f" + i], null, probe.Handler);
        }
        _session.Engine.RunUntil(() => probes.All(p => p.Count == 1));
        _session.Engine.RunFrames(3);
        Assert.All(probes, p => Assert.Equal(DownloadError.ConnectError, p.Single().Status));
    }

    /// <summary>
    /// On Linux /proc/self/fd has one entry per open descriptor; elsewhere the process handle count
    /// is used.
    /// </summary>
    private static int OpenHandles() =>
        Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : Process.GetCurrentProcess().HandleCount;
}
