/*
 * Pins which result, status, bytes and error a WebGet ends with. An HTTP status gives Success or
 * ProtocolError, a request that gets no connection or has an unusable URL gives ConnectionError,
 * and a body that breaks off or outgrows the limit gives DataProcessingError. Ordinary answers
 * come from the shared LoopbackWebServer, while RawHttpServer and CutBodyServer send answers byte
 * for byte. Get sends and then runs engine frames until the request is done; tests about the
 * moment of completion call Send themselves.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Threading;
using Engine.Web;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Web;

public sealed class WebGetTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LoopbackWebServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// The default maxBytes leaves the body practically unlimited; only the limit tests pass a
    /// value.
    /// </summary>
    private WebGet Get(string url, long maxBytes = long.MaxValue)
    {
        var get = new WebGet(url, maxBytes);
        get.Send();
        _engine.RunUntil(() => get.IsDone);
        return get;
    }

    [Theory]
    [InlineData(200, WebResult.Success)]
    [InlineData(201, WebResult.Success)]
    [InlineData(404, WebResult.ProtocolError)]
    [InlineData(500, WebResult.ProtocolError)]
    public void Status_of_the_answer_decides_the_result_and_the_body_is_kept(int status, WebResult expected)
    {
        _server.Serve("/list.txt", "a b c", status);

        // The query is not part of the served path, so the server has to match by path alone for
        // the body to come back.
        var get = Get(_server.Url("/list.txt?a=7"));

        Assert.Equal(expected, get.Result);
        Assert.Equal(status, get.StatusCode);
        Assert.Equal("a b c"u8.ToArray(), get.Bytes);
        // Error is null exactly when the result is Success, so a 404 has both its body and an
        // error.
        Assert.Equal(expected == WebResult.Success, get.Error == null);
    }

    [Fact]
    public void Refused_connection_is_a_connection_error_without_bytes()
    {
        var get = Get(LoopbackWebServer.RefusedUrl("/version.txt"));

        Assert.Equal(WebResult.ConnectionError, get.Result);
        // Zero stands for "no answer came", as opposed to the 200 a broken body keeps.
        Assert.Equal(0, get.StatusCode);
        Assert.Empty(get.Bytes);
        Assert.NotNull(get.Error);
    }

    [Fact]
    public void Body_cut_short_is_a_data_processing_error_with_the_status()
    {
        // The head promises 100 bytes, but the connection closes after the 5 of "hello".
        using var listener = new CutBodyServer("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nhello");

        var get = Get(listener.Url);

        Assert.Equal(WebResult.DataProcessingError, get.Result);
        Assert.Equal(200, get.StatusCode);
        Assert.Empty(get.Bytes);
    }

    /// <summary>
    /// The first answer sends no body, so the declared 1001 alone must fail it. The second declares
    /// no length, so the client has to count and stop at byte 1001.
    /// </summary>
    public static TheoryData<string, string> BodiesAboveTheLimit => new()
    {
        { "a declared length above it", "HTTP/1.1 200 OK\r\nContent-Length: 1001\r\n\r\n" },
        { "a body without a declared length that grows past it", "HTTP/1.1 200 OK\r\n\r\n" + new string('a', 1001) },
    };

    [Theory]
    [MemberData(nameof(BodiesAboveTheLimit))]
    public void Body_above_the_limit_fails_while_it_arrives_and_frees_the_connection(string what, string answer)
    {
        // The text only labels the case in the test's name; the discard counts as a use of the
        // parameter.
        _ = what;
        bool? closedByClient = null;
        using var server = new RawHttpServer(x =>
        {
            x.Send(answer);
            // The connection stays open after the answer, so the get can end only by the client's
            // own decision.
            closedByClient = x.Stall();
        });

        var get = Get(server.Url(), maxBytes: 1000);

        Assert.Equal(WebResult.DataProcessingError, get.Result);
        Assert.Empty(get.Bytes);
        _engine.RunUntil(() => closedByClient != null);
        Assert.True(closedByClient);
    }

    [Fact]
    public void Body_of_exactly_the_limit_is_read_whole()
    {
        // The limit is inclusive: 1000 bytes pass here, 1001 fail above.
        var body = new string('a', 1000);
        using var server = new RawHttpServer(x => x.Send(RawHttpServer.Answer("200 OK", "", body)));

        var get = Get(server.Url(), maxBytes: 1000);

        Assert.Equal(WebResult.Success, get.Result);
        Assert.Equal(body, Encoding.ASCII.GetString(get.Bytes));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.txt")]
    [InlineData("file:///etc/hostname")]
    [InlineData("127.0.0.1/a.txt")]
    [InlineData("")]
    public void Url_that_is_not_http_fails_at_once_as_a_connection_error(string url)
    {
        var get = new WebGet(url);
        get.Send();

        // No frame has run since Send, so the refusal must happen inside Send itself.
        Assert.True(get.IsDone);
        Assert.Equal(WebResult.ConnectionError, get.Result);
        Assert.Equal(0, _server.RequestCount);
    }

    [Fact]
    public void Get_finishes_on_the_main_thread_during_a_frame_and_is_in_progress_before()
    {
        _server.Serve("/a", "x");
        var get = new WebGet(_server.Url("/a"));
        // Stays null if Completed is never raised, and Assert.True fails on null, so the check
        // also proves the call.
        bool? onMainThread = null;
        get.Completed += _ => onMainThread = MainThread.IsMainThread;

        get.Send();
        // Even if the server has already answered, the request may not finish before a frame runs.
        Assert.False(get.IsDone);
        Assert.Equal(WebResult.InProgress, get.Result);
        _engine.RunUntil(() => get.IsDone);

        Assert.True(onMainThread);
        Assert.Equal(WebResult.Success, get.Result);
    }

    [Fact]
    public void Sending_twice_is_refused()
    {
        // This URL fails within the first Send, so the second one is refused even though the
        // request is already done.
        var get = new WebGet("ftp://x");
        get.Send();

        Assert.Throws<InvalidOperationException>(() => get.Send());
    }

    /// <summary>Answers one connection with a fixed text, then closes it.</summary>
    private sealed class CutBodyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public CutBodyServer(string answer)
        {
            // Must come before the port is read, which is assigned on binding. Clients can connect
            // from here on, even before the accept below runs.
            _listener.Start();
            Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/cut";
            _ = Task.Run(async () =>
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var read = 0;
                // Reads the request up to the blank line that ends its head, since closing a
                // socket with unread input can reset the connection and lose the answer.
                while (read < buffer.Length && !Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n"))
                {
                    var n = await stream.ReadAsync(buffer.AsMemory(read)).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
                    if (n == 0)
                        return;
                    read += n;
                }
                // Leaving the lambda afterwards disposes the client, and that close is what cuts
                // the body short.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
            });
        }

        public string Url { get; }

        public void Dispose() => _listener.Stop();
    }
}
