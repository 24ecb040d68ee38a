using Engine.Web.Http;

namespace first_scene_common.framework_hotfix;

/// <summary>The download attempt's view of one HTTP answer and its body.</summary>
public class HttpWebResponseEx
{
    private HttpFetchResponse? _response;
    private HttpFetchBody? _stream;

    /// <summary>Obtains the answer to <paramref name="request"/>; fails with a network error as the request does.</summary>
    public HttpWebResponseEx(HttpWebRequestEx request)
    {
        _response = request.request.GetResponse();
    }

    /// <summary>The answer's content length; negative when it gives none.</summary>
    public long ContentLength => Response.ContentLength;

    public HttpFetchHeaders Headers => Response.Headers;

    public int ReadTimeout
    {
        set => Body.ReadTimeout = value;
    }

    public void GetStream() => _stream = Response.OpenBody();

    /// <summary>Reads at most <paramref name="len"/> bytes of the body; 0 at its end.</summary>
    public int Read(byte[] buf, int offset, int len) => Body.Read(buf, offset, len);

    public void Close()
    {
        var stream = _stream;
        var response = _response;
        _stream = null;
        _response = null;
        try
        {
            stream?.Dispose();
        }
        finally
        {
            // The response holds the host's connection slot; it must go even when the body fails to close.
            response?.Dispose();
        }
    }

    private HttpFetchResponse Response => _response ?? throw new ObjectDisposedException(nameof(HttpWebResponseEx));

    private HttpFetchBody Body => _stream ?? throw new InvalidOperationException("the body is not open");
}
