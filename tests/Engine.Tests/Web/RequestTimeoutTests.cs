/*
 * Pins how a web request ends when the server goes quiet or too slow. Each test starts a raw
 * server that stalls or drips its body, runs a client against the limits in Short, and checks the
 * kind of failure and often its exact text. WebGet and LegacyLoader are given no limits, so theirs
 * come from the engine's settings, and they are driven by running frames.
 * SharedWebClient.CopyToAsync takes the limits as an argument and is awaited. Where a test records
 * closedByClient, it waits for that separately, because the server reports the hang-up from its
 * own side.
 */
using Engine.Web;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Web;

/// <summary>The host's request time-outs and low-speed limit, as the web get, the legacy loader and the streamed download meet them.</summary>
public sealed class RequestTimeoutTests : IDisposable
{
    /// <summary>
    /// The three times differ, so an error text that names 0.5 s, 1 s or 0.3 s also tells which
    /// limit ended the request.
    /// </summary>
    private static readonly RequestTimeouts Short = new()
    {
        Answer = TimeSpan.FromMilliseconds(500),
        Read = TimeSpan.FromSeconds(1),
        LowSpeedLimit = 1000,
        LowSpeedTime = TimeSpan.FromMilliseconds(300),
    };

    /// <summary>
    /// At one byte every 20 ms this body would take about 80 s, at 100 bytes about 0.8 s.
    /// </summary>
    private static readonly byte[] Body = new byte[4000];
    private readonly TestEngine _engine = new(s => s with { Timeouts = Short });

    public void Dispose() => _engine.Dispose();

    private WebGet Get(string url)
    {
        var get = new WebGet(url);
        get.Send();
        _engine.RunUntil(() => get.IsDone);
        return get;
    }

    /// <summary>A server that sends a head and the start of a body, then nothing; records whether the client hung up.</summary>
    private static RawHttpServer StallingBody(Action<bool> closedByClient) => new(x =>
    {
        // Only 3 of the 100 promised bytes are sent, so the client has to go on waiting and only a
        // time-out can end the read.
        x.Send("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nabc");
        closedByClient(x.Stall());
    });

    /// <summary>A server that sends its head, then the body <paramref name="chunk"/> bytes every 20 ms.</summary>
    private static RawHttpServer Dripping(int chunk) => new(x =>
    {
        x.Send("HTTP/1.1 200 OK\r\nContent-Length: " + Body.Length + "\r\n\r\n");
        x.Drip(Body, chunk, TimeSpan.FromMilliseconds(20));
    });

    [Fact]
    public void Web_get_whose_body_sends_nothing_for_the_read_time_out_fails_and_frees_the_connection()
    {
        // Null means the server has not reported yet, which lets RunUntil tell "still open" from a
        // reported false.
        bool? closedByClient = null;
        using var server = StallingBody(c => closedByClient = c);
        var get = Get(server.Url());

        Assert.Equal(WebResult.DataProcessingError, get.Result);
        Assert.Equal(200, get.StatusCode);
        // The "abc" that did arrive is dropped, while the status stays 200 because the head was
        // complete.
        Assert.Empty(get.Bytes);
        _engine.RunUntil(() => closedByClient != null);
        Assert.True(closedByClient);
    }

    [Fact]
    public void Web_get_to_a_server_that_accepts_and_never_answers_fails_as_a_connection_error_that_says_so()
    {
        bool? closedByClient = null;
        // Not even a head is sent, so the Answer limit applies and the result is a connection
        // error without a body phase.
        using var server = new RawHttpServer(x => closedByClient = x.Stall());
        var get = Get(server.Url());

        Assert.Equal(WebResult.ConnectionError, get.Result);
        Assert.Equal("no answer within 0.5 s from " + server.Url(), get.Error);
        _engine.RunUntil(() => closedByClient != null);
        Assert.True(closedByClient);
    }

    [Fact]
    public void Web_get_whose_body_crawls_below_the_low_speed_limit_fails_naming_the_limit()
    {
        // One byte every 20 ms is about 50 bytes/s, a twentieth of the limit, yet never silent for
        // the 1 s that Read allows.
        using var server = Dripping(chunk: 1);
        var get = Get(server.Url());

        Assert.Equal(WebResult.DataProcessingError, get.Result);
        Assert.Equal(200, get.StatusCode);
        Assert.Equal("reading the body of " + server.Url() + " failed: it stayed below 1000 bytes/s for 0.3 s", get.Error);
    }

    [Fact]
    public void Web_get_whose_body_is_slow_but_above_the_low_speed_limit_arrives_whole()
    {
        // 100 bytes every 20 ms is about five times the limit, over several of its spans.
        using var server = Dripping(chunk: 100);
        var get = Get(server.Url());

        Assert.Equal(WebResult.Success, get.Result);
        Assert.Equal(Body, get.Bytes);
    }

    [Fact]
    public void Legacy_load_whose_body_sends_nothing_for_the_read_time_out_reads_as_nothing()
    {
        bool? closedByClient = null;
        using var server = StallingBody(c => closedByClient = c);

        var loader = new LegacyLoader(server.Url());
        _engine.RunUntil(() => loader.IsDone);

        // The partial "abc" must not show up as text; the failure is visible in Error only.
        Assert.Equal("", loader.Text);
        Assert.NotNull(loader.Error);
        _engine.RunUntil(() => closedByClient != null);
        Assert.True(closedByClient);
    }

    [Fact]
    public async Task Streamed_body_that_sends_nothing_for_the_read_time_out_fails_and_frees_the_connection()
    {
        bool? closedByClient = null;
        using var server = StallingBody(c => closedByClient = c);
        using var target = new MemoryStream();

        var copy = SharedWebClient.CopyToAsync(new Uri(server.Url()), target, 100, _ => { }, Short, CancellationToken.None);

        // If the copy hangs, the delay wins and the test fails after 10 s. WhenAny does not
        // rethrow the copy's exception, which is left for the next line.
        Assert.Same(copy, await Task.WhenAny(copy, Task.Delay(TimeSpan.FromSeconds(10))));
        var failure = await Assert.ThrowsAsync<IOException>(() => copy);
        // The silence outlasts the 0.3 s low-speed span as well, but the expected text names the 1
        // s read limit.
        Assert.Equal("reading the body of " + server.Url() + " failed: nothing arrived for 1 s", failure.Message);
        // Unlike WebGet, the streamed copy leaves in the target what arrived before the failure.
        Assert.Equal("abc"u8.ToArray(), target.ToArray());
        _engine.RunUntil(() => closedByClient != null);
        Assert.True(closedByClient);
    }

    [Fact]
    public async Task Streamed_download_from_a_server_that_never_answers_fails_after_the_answer_time_out()
    {
        using var server = new RawHttpServer(x => x.Stall());
        using var target = new MemoryStream();

        var copy = SharedWebClient.CopyToAsync(new Uri(server.Url()), target, 100, _ => { }, Short, CancellationToken.None);

        Assert.Same(copy, await Task.WhenAny(copy, Task.Delay(TimeSpan.FromSeconds(10))));
        // ThrowsAsync wants this exact type: a missing answer is a TimeoutException, a stalled or
        // crawling body an IOException.
        var failure = await Assert.ThrowsAsync<TimeoutException>(() => copy);
        Assert.Equal("no answer within 0.5 s from " + server.Url(), failure.Message);
    }

    [Fact]
    public async Task Streamed_download_that_crawls_below_the_low_speed_limit_fails_naming_the_limit()
    {
        using var server = Dripping(chunk: 1);
        using var target = new MemoryStream();

        var copy = SharedWebClient.CopyToAsync(new Uri(server.Url()), target, Body.Length, _ => { }, Short, CancellationToken.None);

        Assert.Same(copy, await Task.WhenAny(copy, Task.Delay(TimeSpan.FromSeconds(10))));
        var failure = await Assert.ThrowsAsync<IOException>(() => copy);
        Assert.Equal("reading the body of " + server.Url() + " failed: it stayed below 1000 bytes/s for 0.3 s", failure.Message);
    }
}
