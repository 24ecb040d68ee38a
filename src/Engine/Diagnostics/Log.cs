using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Threading;

namespace Engine.Diagnostics;

/// <summary>Receives a log entry on the main thread.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine log. Callable from any thread; the message event is always raised on the main thread,
/// entries written elsewhere are queued and raised at the start of the next frame.
/// </summary>
public static class Log
{
    private readonly record struct Entry(string Message, string StackTrace, LogType Type);

    private static readonly ConcurrentQueue<Entry> Pending = new();

    /// <summary>Raised on the main thread for every entry, in the order the entries were written.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>Entries below this level (by severity) are not echoed to standard output.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(message, string.Empty, LogType.Info);

    public static void Warning(string message) => Write(message, string.Empty, LogType.Warning);

    public static void Error(string message) => Write(message, CallerStack(), LogType.Error);

    public static void Assert(string message) => Write(message, CallerStack(), LogType.Assert);

    public static void Exception(Exception exception) =>
        Write(exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);

    /// <summary>Writes one entry of any type.</summary>
    public static void Write(string? message, string? stackTrace, LogType type)
    {
        var entry = new Entry(message ?? string.Empty, stackTrace ?? string.Empty, type);
        Echo(entry);
        if (MainThread.IsMainThread && Pending.IsEmpty)
            Raise(entry);
        else
            Pending.Enqueue(entry);
    }

    /// <summary>
    /// Raises the entries queued before this call; the frame loop calls this first thing in a frame.
    /// Entries that arrive meanwhile wait for the next frame, so a chatty worker cannot hold the frame up.
    /// </summary>
    internal static void Flush()
    {
        for (var n = Pending.Count; n > 0 && Pending.TryDequeue(out var entry); n--)
            Raise(entry);
    }

    /// <summary>Drops queued entries and handlers; used when a new engine is set up.</summary>
    internal static void Reset()
    {
        Pending.Clear();
        MessageReceived = null;
    }

    private static void Raise(Entry entry)
    {
        var handlers = MessageReceived;
        if (handlers == null)
            return;
        foreach (LogMessageHandler handler in handlers.GetInvocationList())
        {
            try
            {
                handler(entry.Message, entry.StackTrace, entry.Type);
            }
            catch (Exception e)
            {
                // A failing listener must not silence the others, nor feed itself through the event again.
                Console.Error.WriteLine("log listener failed: " + e);
            }
        }
    }

    private static void Echo(Entry entry)
    {
        if (Severity(entry.Type) < (int)ConsoleLevel)
            return;
        var line = "[" + entry.Type + "] " + entry.Message;
        if (entry.Type == LogType.Exception && entry.StackTrace.Length > 0)
            line += Environment.NewLine + entry.StackTrace;
        Console.Out.WriteLine(line);
    }

    private static int Severity(LogType type) => type switch
    {
        LogType.Info => (int)LogLevel.Info,
        LogType.Warning => (int)LogLevel.Warning,
        _ => (int)LogLevel.Error,
    };

    private static string CallerStack() => new StackTrace(2, false).ToString();
}
