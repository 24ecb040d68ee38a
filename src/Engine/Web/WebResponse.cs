namespace Engine.Web;

/// <summary>What one GET brought back: its outcome, the HTTP status (0 without an answer), the body and why it failed.</summary>
internal sealed record WebResponse(WebResult Result, int Status, byte[] Bytes, string? Error)
{
    public static WebResponse Failed(WebResult result, string error, int status = 0) => new(result, status, [], error);
}
