namespace Engine.Web.Http;

/// <summary>Why an HTTP fetch failed on the network.</summary>
public enum HttpFetchStatus
{
    /// <summary>The server did not answer, or a body read did not complete, within its time-out.</summary>
    Timeout,
    /// <summary>The host name did not resolve.</summary>
    NameResolutionFailure,
    /// <summary>No connection could be made to the host.</summary>
    ConnectFailure,
    /// <summary>The request could not be sent, or the response head was malformed.</summary>
    SendFailure,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,
    /// <summary>The connection failed while the body was being read.</summary>
    ReceiveFailure,
    /// <summary>The body arrived slower than the fetch's low-speed limit for a whole span.</summary>
    LowSpeed,
    /// <summary>The fetch was aborted from another thread.</summary>
    RequestCanceled,
}
