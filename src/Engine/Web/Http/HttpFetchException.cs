namespace Engine.Web.Http;

/// <summary>A network failure of an HTTP fetch, with its status and, for an error answer, the HTTP status code.</summary>
public sealed class HttpFetchException : Exception
{
    public HttpFetchException(HttpFetchStatus status, string message, Exception? inner = null, int statusCode = 0)
        : base(message, inner)
    {
        Status = status;
        StatusCode = statusCode;
    }

    public HttpFetchStatus Status { get; }

    /// <summary>The answer's HTTP status code for <see cref="HttpFetchStatus.ProtocolError"/>; 0 otherwise.</summary>
    public int StatusCode { get; }
}
