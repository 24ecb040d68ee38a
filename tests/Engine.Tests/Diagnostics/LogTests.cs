/*
 * Checks how log entries travel from the writing thread to Log.MessageReceived. Entries from a
 * worker wait until the main thread runs a frame, while main-thread entries are raised at once as
 * long as order is kept. The constructor subscribes a listener that collects into _received, after
 * the field initialisers have created the engine, and the tests compare that list before and after
 * RunFrames.
 */
using Engine.Diagnostics;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Diagnostics;

public sealed class LogTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<(string Message, string Stack, LogType Type)> _received = [];

    public LogTests() => Log.MessageReceived += (message, stack, type) => _received.Add((message, stack, type));

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Waits for the thread to end, so the entry is already written when the test goes on; a write
    /// that hangs fails after ten seconds.
    /// </summary>
    private static void OnWorker(Action write)
    {
        var worker = new Thread(() => write());
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
    }

    public static TheoryData<string, LogType> Writers => new()
    {
        { "info", LogType.Info },
        { "warning", LogType.Warning },
        { "error", LogType.Error },
        { "assert", LogType.Assert },
        { "exception", LogType.Exception },
    };

    private static void WriteAs(string kind)
    {
        switch (kind)
        {
            case "info": Log.Info("m"); break;
            case "warning": Log.Warning("m"); break;
            case "error": Log.Error("m"); break;
            case "assert": Log.Assert("m"); break;
            default: Log.Exception(new InvalidOperationException("m")); break;
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void Entry_written_on_a_worker_reaches_the_event_at_the_next_frame_with_its_type(string kind, LogType type)
    {
        OnWorker(() => WriteAs(kind));
        Assert.Empty(_received);

        _engine.RunFrames(1);

        var entry = Assert.Single(_received);
        Assert.Equal(type, entry.Type);
        // Compares the end because an exception entry reads "System.InvalidOperationException: m",
        // not just "m".
        Assert.EndsWith("m", entry.Message);
    }

    [Fact]
    public void Main_thread_entry_is_raised_at_once_but_never_before_older_worker_entries()
    {
        Log.Info("first");
        Assert.Single(_received);
        // Queued here with no frame run in between, so the next main-thread entry must not
        // overtake it.
        OnWorker(() => Log.Info("from worker"));
        Log.Info("after worker");

        _engine.RunFrames(1);

        Assert.Equal(["first", "from worker", "after worker"], _received.Select(e => e.Message));
    }

    [Fact]
    public void Exception_entry_carries_the_stack_trace_of_the_exception()
    {
        // Really thrown, because an exception that was just constructed has no stack trace.
        try
        {
            throw new ArgumentException("thrown");
        }
        catch (ArgumentException e)
        {
            Log.Exception(e);
        }

        var entry = Assert.Single(_received);
        Assert.Equal("System.ArgumentException: thrown", entry.Message);
        Assert.Contains(nameof(Exception_entry_carries_the_stack_trace_of_the_exception), entry.Stack);
    }

    [Fact]
    public void Failing_listener_does_not_keep_the_entry_from_the_others()
    {
        var seen = 0;
        // Sits between the constructor's listener and the counter; a plain multicast call would
        // stop at the throw and leave seen at 0.
        Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("listener");
        Log.MessageReceived += (_, _, _) => seen++;

        Log.Warning("w");

        Assert.Equal(1, seen);
        Assert.Single(_received);
    }
}
