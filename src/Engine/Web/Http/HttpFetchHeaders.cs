namespace Engine.Web.Http;

/// <summary>The headers of an HTTP answer, looked up by name, with their values as sent.</summary>
public readonly struct HttpFetchHeaders
{
    private readonly HttpResponseMessage _message;

    internal HttpFetchHeaders(HttpResponseMessage message) => _message = message;

    /// <summary>The header's value (several values joined by ", "), or null when the answer has none.</summary>
    public string? this[string name] =>
        _message.Headers.NonValidated.TryGetValues(name, out var values) || _message.Content.Headers.NonValidated.TryGetValues(name, out values)
            ? values.ToString()
            : null;
}
