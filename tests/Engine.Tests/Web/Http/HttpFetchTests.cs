/*
 * Checks the blocking HTTP fetch: its request settings, the response and body it gives, and the
 * status with which each kind of failure is reported. A test creates a fetch, gets its response,
 * opens the body and reads it, and a failure may surface at any of these steps. LoopbackKestrel
 * serves well-formed answers, while RawHttpServer sends hand-written bytes and can stall or stop
 * midway. FailsWith checks the failure status and ReadAll drains a body.
 */
using System.IO.Compression;
using Engine.Web.Http;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Web.Http;

public sealed class HttpFetchTests
{
    private static readonly byte[] Ten = "0123456789"u8.ToArray();

    /// <summary>
    /// Reads until a read gives 0, which marks the end. The guard allows 1000 reads of up to 64
    /// bytes, so a body that never ends fails the test instead of hanging it.
    /// </summary>
    private static byte[] ReadAll(HttpFetchBody body)
    {
        var all = new MemoryStream();
        var buffer = new byte[64];
        for (var guard = 0; guard < 1000; guard++)
        {
            var n = body.Read(buffer, 0, buffer.Length);
            if (n == 0)
                return all.ToArray();
            all.Write(buffer, 0, n);
        }
        throw new InvalidOperationException("body never ended");
    }

    private static HttpFetchException FailsWith(HttpFetchStatus status, Action action)
    {
        var e = Assert.Throws<HttpFetchException>(action);
        Assert.Equal(status, e.Status);
        return e;
    }

    [Fact]
    public void Ranged_fetch_asks_for_the_bytes_and_exposes_headers_length_and_body()
    {
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var fetch = HttpFetch.Create(server.Url());
        // Both ends are included: 2 to 5 asks for four bytes, "2345".
        fetch.AddRange(2, 5);

        using var response = fetch.GetResponse();
        using var body = response.OpenBody();

        Assert.Equal(206, response.StatusCode);
        Assert.Equal("bytes 2-5/10", response.Headers["Content-Range"]);
        // A header that was not sent reads as null and does not throw.
        Assert.Null(response.Headers["Content-Encoding"]);
        Assert.Equal(4, response.ContentLength);
        Assert.Equal("2345"u8.ToArray(), ReadAll(body));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void Answer_of_400_or_above_fails_as_the_response_is_obtained(int code)
    {
        using var server = new LoopbackKestrel(context =>
        {
            context.Response.StatusCode = code;
            return Task.CompletedTask;
        });

        // The error comes from GetResponse itself, so the caller never gets a response object for
        // such an answer, but can still read the code from the exception.
        var e = FailsWith(HttpFetchStatus.ProtocolError, () => HttpFetch.Create(server.Url()).GetResponse());
        Assert.Equal(code, e.StatusCode);
    }

    [Fact]
    public void Refused_port_is_a_connect_failure()
    {
        FailsWith(HttpFetchStatus.ConnectFailure, () => HttpFetch.Create(LoopbackWebServer.RefusedUrl()).GetResponse());
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///tmp/file")]
    [InlineData("not a url")]
    public void Only_http_and_https_urls_make_a_fetch(string url)
    {
        // The URL is refused on creation, before anything is sent.
        Assert.Throws<ArgumentException>(() => HttpFetch.Create(url));
    }

    [Fact]
    public void Server_silent_before_the_head_times_out_the_response()
    {
        using var server = new RawHttpServer(x => x.Stall());
        var fetch = HttpFetch.Create(server.Url());
        // In milliseconds; it limits the wait for the response head, which never comes here.
        fetch.Timeout = 200;

        FailsWith(HttpFetchStatus.Timeout, () => fetch.GetResponse());
    }

    [Fact]
    public void Body_that_stalls_past_the_read_time_out_fails_with_a_time_out()
    {
        using var server = new RawHttpServer(x =>
        {
            // Ten bytes are declared but two are sent, so the reader has to wait for the rest.
            x.Send("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\n01");
            x.Stall();
        });
        using var response = HttpFetch.Create(server.Url()).GetResponse();
        using var body = response.OpenBody();
        body.ReadTimeout = 200;

        // A read gives what has arrived instead of waiting to fill the buffer, so the stall hits
        // only the second read.
        Assert.Equal(2, body.Read(new byte[64], 0, 64));
        FailsWith(HttpFetchStatus.Timeout, () => body.Read(new byte[64], 0, 64));
    }

    [Fact]
    public void Abort_from_another_thread_ends_a_blocked_fetch_and_a_blocked_read()
    {
        using var silent = new RawHttpServer(x => x.Stall());
        var fetch = HttpFetch.Create(silent.Url());
        var aborter = new Thread(() =>
        {
            // Gives the main part of the test time to block in GetResponse before the abort comes.
            Thread.Sleep(100);
            fetch.Abort();
        });
        aborter.Start();
        FailsWith(HttpFetchStatus.RequestCanceled, () => fetch.GetResponse());
        aborter.Join();

        using var stalling = new RawHttpServer(x =>
        {
            // The head is complete, so GetResponse returns, and with no body byte sent it is the
            // read that blocks.
            x.Send("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\n");
            x.Stall();
        });
        var reading = HttpFetch.Create(stalling.Url());
        using var response = reading.GetResponse();
        using var body = response.OpenBody();
        aborter = new Thread(() =>
        {
            Thread.Sleep(100);
            // The abort goes to the fetch, not to the body, and must still end the read on the
            // other thread.
            reading.Abort();
        });
        aborter.Start();
        FailsWith(HttpFetchStatus.RequestCanceled, () => body.Read(new byte[64], 0, 64));
        aborter.Join();
    }

    [Fact]
    public void Compressed_body_is_read_as_sent_with_its_coding_named()
    {
        var packed = new MemoryStream();
        // The gzip stream writes its last bytes only when disposed, so this block has to end
        // before the array is taken; leaveOpen keeps the memory stream usable.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(Ten);
        var bytes = packed.ToArray();
        using var server = new RawHttpServer(x =>
        {
            x.Send("HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: " + bytes.Length + "\r\n\r\n");
            x.Send(bytes);
        });

        using var response = HttpFetch.Create(server.Url()).GetResponse();
        using var body = response.OpenBody();

        Assert.Equal("gzip", response.Headers["Content-Encoding"]);
        // Compared with the packed bytes, not with Ten: the fetch must not unpack, and the caller
        // learns of the coding from the header.
        Assert.Equal(bytes, ReadAll(body));
    }

    [Fact]
    public void Body_cut_short_reads_as_its_end()
    {
        // Only four of the ten declared bytes are sent. Such a body ends like a complete one, so a
        // caller who needs to know must compare the count with ContentLength.
        using var server = new RawHttpServer(x => x.Send("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\n0123"));

        using var response = HttpFetch.Create(server.Url()).GetResponse();
        using var body = response.OpenBody();

        Assert.Equal("0123"u8.ToArray(), ReadAll(body));
    }

    [Fact]
    public void Chunked_body_cut_short_fails_instead_of_ending()
    {
        // The one chunk is whole, but the zero-length chunk that ends a chunked body is missing.
        // No length was declared to compare with, so the cut has to be an error.
        using var server = new RawHttpServer(x => x.Send("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n4\r\n0123\r\n"));

        using var response = HttpFetch.Create(server.Url()).GetResponse();
        using var body = response.OpenBody();

        FailsWith(HttpFetchStatus.ReceiveFailure, () => ReadAll(body));
    }

    [Fact]
    public void Connection_limit_holds_later_fetches_to_the_host_until_a_slot_is_free()
    {
        using var server = new LoopbackKestrel(LoopbackKestrel.File(Ten));
        var first = HttpFetch.Create(server.Url("/a"));
        first.ConnectionLimit = 1;
        // Kept open without a using, because its disposal further down is the step that frees the
        // slot.
        var held = first.GetResponse();

        var second = HttpFetch.Create(server.Url("/b"));
        second.Timeout = 200;
        // The second fetch sets no limit of its own, so the one set through the first holds for
        // the host, and waiting for a slot counts against the time-out.
        FailsWith(HttpFetchStatus.Timeout, () => second.GetResponse());

        held.Dispose();
        using var third = HttpFetch.Create(server.Url("/c")).GetResponse();
        Assert.Equal(200, third.StatusCode);
    }

    [Fact]
    public void Failed_fetch_frees_its_slot_of_the_connection_limit()
    {
        var url = LoopbackWebServer.RefusedUrl();
        // With a limit of 1, a slot lost in the first round would make the second end in Timeout
        // instead of ConnectFailure.
        for (var i = 0; i < 3; i++)
        {
            var fetch = HttpFetch.Create(url);
            fetch.ConnectionLimit = 1;
            fetch.Timeout = 2000;
            FailsWith(HttpFetchStatus.ConnectFailure, () => fetch.GetResponse());
        }
    }
}
