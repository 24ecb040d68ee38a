namespace Engine.Diagnostics;

/// <summary>Threshold of the standard-output sink.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    None = 3,
}
