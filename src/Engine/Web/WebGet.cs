using Engine.Frames;
using Engine.Platform;
using Engine.Threading;

namespace Engine.Web;

/// <summary>An HTTP GET of one URL that runs off the main thread and finishes on it with the result and the body.</summary>
public sealed class WebGet : PendingOperation
{
    private readonly long _maxBytes;
    private readonly RequestTimeouts _timeouts = AppFacts.Timeouts;
    private bool _sent;

    /// <summary>
    /// A get of <paramref name="url"/> that fails once its body grows past <paramref name="maxBytes"/>, or once it breaks
    /// one of the host's request time-outs; both free the connection.
    /// </summary>
    public WebGet(string url, long maxBytes = long.MaxValue)
    {
        Url = url;
        _maxBytes = maxBytes;
    }

    public string Url { get; }

    /// <summary><see cref="WebResult.InProgress"/> until the operation is done.</summary>
    public WebResult Result { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body as received, also for a protocol error; empty when none arrived.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>Why the get did not succeed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Starts the GET; the operation finishes on the main thread. A URL that is not http(s) fails at once.</summary>
    public PendingOperation Send()
    {
        if (_sent)
            throw new InvalidOperationException("a web get is sent once");
        _sent = true;
        var uri = SharedWebClient.ParseHttpUrl(Url);
        if (uri == null)
        {
            var failed = WebResponse.Failed(WebResult.ConnectionError, "not an http or https URL: " + Url);
            MainThread.RunOrPost(() => Complete(failed));
            return this;
        }
        _ = Task.Run(async () =>
        {
            var response = await SharedWebClient.GetAsync(uri, _maxBytes, _timeouts).ConfigureAwait(false);
            MainThread.Post(() => Complete(response));
        });
        return this;
    }

    private void Complete(WebResponse response)
    {
        Result = response.Result;
        StatusCode = response.Status;
        Bytes = response.Bytes;
        Error = response.Error;
        Finish();
    }
}
