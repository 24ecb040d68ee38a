/*
 * Checks that WebRequestManager.Request sends one GET per call and hands the finished WebGet to
 * its callback once, for successes and failures alike. Callbacks are delivered while frames run,
 * so each test sends its requests, pumps the engine until the expected number has arrived and then
 * looks at the results, the server's request count or the log.
 */
using Engine.Diagnostics;
using Engine.Web;
using FirstScene.Tests.framework.util;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.download;

public sealed class WebRequestManagerTests : IDisposable
{
    /// <summary>
    /// The half second is how long the silent server below can hold a request, and the warning text
    /// quotes it.
    /// </summary>
    private readonly TestEngine _engine = new(s => s with { Timeouts = new() { Answer = TimeSpan.FromMilliseconds(500) } });
    private readonly LoopbackWebServer _server = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _server.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Each_request_calls_back_once_with_its_own_finished_get()
    {
        _server.Serve("/hotfix_code/version.txt", "1_1_0_10_abc true");
        // The page is served without a query, and the request with one still finds it.
        var url = _server.Url("/hotfix_code/version.txt?a=5");
        var got = new List<WebGet>();

        WebRequestManager.Request(url, got.Add);
        WebRequestManager.Request(url, got.Add);
        // No callback may run inside Request itself; it comes only once frames run.
        Assert.Empty(got);
        _engine.RunUntil(() => got.Count == 2);
        // Extra frames would reveal a callback that came twice.
        _engine.RunFrames(3);

        Assert.Equal(2, got.Count);
        Assert.NotSame(got[0], got[1]);
        Assert.All(got, g => Assert.Equal(WebResult.Success, g.Result));
        Assert.All(got, g => Assert.Equal("1_1_0_10_abc true"u8.ToArray(), g.Bytes));
        // Equal URLs are not merged: each call reaches the server.
        Assert.Equal(2, _server.RequestCount);
    }

    [Fact]
    public void Failed_get_calls_back_once_without_a_retry()
    {
        var got = new List<WebGet>();

        // Nothing is served at this path, so the server answers 404.
        WebRequestManager.Request(_server.Url("/white_list.txt"), got.Add);
        _engine.RunUntil(() => got.Count == 1);
        _engine.RunFrames(3);

        Assert.Equal(WebResult.ProtocolError, Assert.Single(got).Result);
        Assert.Equal(404, got[0].StatusCode);
        Assert.Equal(1, _server.RequestCount);
    }

    [Fact]
    public void Request_without_a_callback_still_sends()
    {
        _server.Serve("/a.txt", "x");

        WebRequestManager.Request(_server.Url("/a.txt"), null);
        _engine.RunUntil(() => _server.RequestCount == 1);
    }

    [Fact]
    public void Bad_url_and_refused_port_reach_the_callback_as_connection_errors()
    {
        var got = new List<WebGet>();

        // Text that cannot be parsed as a URL must not throw here; it is reported like a refused
        // connection.
        WebRequestManager.Request("not a url", got.Add);
        WebRequestManager.Request(LoopbackWebServer.RefusedUrl("/version.txt"), got.Add);
        _engine.RunUntil(() => got.Count == 2);

        Assert.All(got, g => Assert.Equal(WebResult.ConnectionError, g.Result));
    }

    [Fact]
    public void Each_failed_get_is_logged_once_as_a_warning_that_names_what_happened()
    {
        using var silent = new RawHttpServer(x => x.Stall());
        _server.Serve("/a.txt", "x");
        var got = new List<WebGet>();

        WebRequestManager.Request(silent.Url("/hotfix_code/version.txt"), got.Add);
        WebRequestManager.Request(_server.Url("/white_list.txt"), got.Add);
        WebRequestManager.Request(_server.Url("/a.txt"), got.Add);
        _engine.RunUntil(() => got.Count == 3);

        // Sorted, because the order in which the requests finish is not fixed. The successful
        // third request adds no warning.
        Assert.Equal(
            [
                "HTTP 404 from " + _server.Url("/white_list.txt"),
                "no answer within 0.5 s from " + silent.Url("/hotfix_code/version.txt"),
            ],
            _log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message).Order());
    }
}
