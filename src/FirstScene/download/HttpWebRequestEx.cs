using Engine.Web.Http;

namespace first_scene_common.framework_hotfix;

/// <summary>The download attempt's view of one HTTP request.</summary>
public class HttpWebRequestEx
{
    private HttpFetch? _request;

    private HttpWebRequestEx()
    {
    }

    public HttpFetch request => _request ?? throw new InvalidOperationException("no request was made");

    public string Method
    {
        set => request.Method = value;
    }

    public int ConnectionLimit
    {
        set => request.ConnectionLimit = value;
    }

    public int Timeout
    {
        set => request.Timeout = value;
    }

    public int ReadWriteTimeout
    {
        set => request.ReadWriteTimeout = value;
    }

    public int LowSpeedLimit
    {
        set => request.LowSpeedLimit = value;
    }

    public TimeSpan LowSpeedTime
    {
        set => request.LowSpeedTime = value;
    }

    /// <summary>A request for <paramref name="url"/>; a URL that is not http or https fails with an argument error.</summary>
    public static HttpWebRequestEx Create(string url)
    {
        var wrapper = new HttpWebRequestEx();
        wrapper.create(url);
        return wrapper;
    }

    /// <summary>Asks for the bytes <paramref name="from"/> to <paramref name="to"/>, both included.</summary>
    public void AddRange(int from, int to) => request.AddRange(from, to);

    public HttpWebResponseEx GetResponse() => new(this);

    public void Abort() => _request?.Abort();

    private void create(string url) => _request = HttpFetch.Create(url);
}
