using Engine.Web;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Web;

/// <summary>The host's request time-outs, as the web get, the legacy loader and the streamed download meet them.</summary>
public sealed class RequestTimeoutTests : IDisposable
{
    private static readonly RequestTimeouts Short = new() { Read = TimeSpan.FromMilliseconds(200) };
    private readonly TestEngine _engine = new(s => s with { Timeouts = Short });

    public void Dispose() => _engine.Dispose();

    /// <summary>A server that sends a head and the start of a body, then nothing; records whether the client hung up.</summary>
    private static RawHttpServer StallingBody(Action<bool> closedByClient) => new(x =>
    {
        x.Send("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nabc");
        closedByClient(x.Stall());
    });

    [Fact]
    public void Web_get_whose_body_sends_nothing_for_the_read_time_out_fails_and_frees_the_connection()
    {
        bool? closedByClient = null;
        using var server = StallingBody(c => closedByClient = c);
        var get = new WebGet(server.Url());

        get.Send();
        _engine.RunUntil(() => get.IsDone);

        Assert.Equal(WebResult.DataProcessingError, get.Result);
        Assert.Equal(200, get.StatusCode);
        Assert.Empty(get.Bytes);
        _engine.RunUntil(() => closedByClient != null);
        Assert.True(closedByClient);
    }

    [Fact]
    public void Web_get_to_a_server_that_accepts_and_never_answers_fails_as_a_connection_error()
    {
        bool? closedByClient = null;
        using var server = new RawHttpServer(x => closedByClient = x.Stall());
        var get = new WebGet(server.Url());

        get.Send();
        _engine.RunUntil(() => get.IsDone);

        Assert.Equal(WebResult.ConnectionError, get.Result);
        _engine.RunUntil(() => closedByClient != null);
        Assert.True(closedByClient);
    }

    [Fact]
    public void Legacy_load_whose_body_sends_nothing_for_the_read_time_out_reads_as_nothing()
    {
        bool? closedByClient = null;
        using var server = StallingBody(c => closedByClient = c);

        var loader = new LegacyLoader(server.Url());
        _engine.RunUntil(() => loader.IsDone);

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

        Assert.Same(copy, await Task.WhenAny(copy, Task.Delay(TimeSpan.FromSeconds(10))));
        await Assert.ThrowsAsync<TimeoutException>(() => copy);
        Assert.Equal("abc"u8.ToArray(), target.ToArray());
        _engine.RunUntil(() => closedByClient != null);
        Assert.True(closedByClient);
    }

    [Fact]
    public async Task Streamed_download_from_a_server_that_never_answers_fails_after_the_time_out()
    {
        using var server = new RawHttpServer(x => x.Stall());
        using var target = new MemoryStream();

        var copy = SharedWebClient.CopyToAsync(new Uri(server.Url()), target, 100, _ => { }, Short, CancellationToken.None);

        Assert.Same(copy, await Task.WhenAny(copy, Task.Delay(TimeSpan.FromSeconds(10))));
        await Assert.ThrowsAsync<TimeoutException>(() => copy);
    }
}
