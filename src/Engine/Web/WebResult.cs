namespace Engine.Web;

/// <summary>Outcome of a web get; the numbers are part of the engine's contract with its callers.</summary>
public enum WebResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}
