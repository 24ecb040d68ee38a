/*
 * Checks the read time-out of streamed downloads, once with a server that stalls within the body
 * and once with one that never answers. In both cases CopyToAsync must fail with a
 * TimeoutException. No engine is needed, because the copy is awaited directly and does not depend
 * on frames.
 */
using Engine.Web;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Web;

public sealed class SharedWebClientTests
{
    [Fact]
    public async Task Streamed_body_that_sends_nothing_for_the_read_time_out_fails_and_frees_the_connection()
    {
        bool? closedByClient = null;
        using var server = new RawHttpServer(x =>
        {
            x.Send("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nabc");
            closedByClient = x.Stall();
        });
        using var target = new MemoryStream();

        var copy = SharedWebClient.CopyToAsync(new Uri(server.Url()), target, 100, _ => { }, CancellationToken.None,
            TimeSpan.FromMilliseconds(200));

        // The race against a ten-second delay turns a copy that hangs into a failed test; awaiting
        // the copy alone could wait forever.
        Assert.Same(copy, await Task.WhenAny(copy, Task.Delay(TimeSpan.FromSeconds(10))));
        await Assert.ThrowsAsync<TimeoutException>(() => copy);
        // Bytes that came before the stall stay in the target, so after a failure the caller may
        // hold a partial download.
        Assert.Equal("abc"u8.ToArray(), target.ToArray());
        // The server sees the close a little later; 100 waits of 50 ms give it about five seconds.
        for (var i = 0; i < 100 && closedByClient == null; i++)
            await Task.Delay(50);
        Assert.True(closedByClient);
    }

    [Fact]
    public async Task Streamed_download_from_a_server_that_never_answers_fails_after_the_read_time_out()
    {
        using var server = new RawHttpServer(x => x.Stall());
        using var target = new MemoryStream();

        var copy = SharedWebClient.CopyToAsync(new Uri(server.Url()), target, 100, _ => { }, CancellationToken.None,
            TimeSpan.FromMilliseconds(200));

        Assert.Same(copy, await Task.WhenAny(copy, Task.Delay(TimeSpan.FromSeconds(10))));
        await Assert.ThrowsAsync<TimeoutException>(() => copy);
    }
}
