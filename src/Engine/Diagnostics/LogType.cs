namespace Engine.Diagnostics;

/// <summary>Kind of a log entry; the numbers are part of the log's contract.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}
