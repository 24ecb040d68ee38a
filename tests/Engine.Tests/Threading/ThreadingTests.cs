/*
 * Checks how work and errors from elsewhere reach the main thread. Callbacks posted to MainThread
 * run when the test engine runs a frame, and an error in a callback or a started thread ends up as
 * an exception entry in the log. The tests collect log entries through Log.MessageReceived and
 * step the frames by hand, so they can tell which frame ran what.
 */
using Engine.Diagnostics;
using Engine.Threading;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Threading;

public sealed class ThreadingTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Callback_queued_by_a_callback_waits_for_the_next_frame()
    {
        var runs = new List<string>();
        MainThread.Post(() =>
        {
            runs.Add("outer");
            // Posted while the queue is being worked off; running it in the same frame would let a
            // callback that reposts itself hold up the frame forever.
            MainThread.Post(() => runs.Add("inner"));
        });

        _engine.RunFrames(1);
        Assert.Equal(["outer"], runs);
        _engine.RunFrames(1);
        Assert.Equal(["outer", "inner"], runs);
    }

    [Fact]
    public void Callback_that_throws_is_logged_and_the_next_one_still_runs()
    {
        var received = new List<(string, LogType)>();
        Log.MessageReceived += (m, _, t) => received.Add((m, t));
        var ran = false;
        // Queued ahead of the other callback, so ran can turn true only if the error does not stop
        // the queue.
        MainThread.Post(() => throw new InvalidOperationException("posted"));
        MainThread.Post(() => ran = true);

        _engine.RunFrames(1);

        Assert.True(ran);
        Assert.Contains(("System.InvalidOperationException: posted", LogType.Exception), received);
    }

    [Fact]
    public void Error_escaping_a_started_thread_becomes_an_exception_entry_on_the_main_thread()
    {
        var received = new List<(string Message, LogType Type, bool OnMain)>();
        Log.MessageReceived += (m, _, t) => received.Add((m, t, MainThread.IsMainThread));

        var thread = ThreadStarter.Start("failing worker", () => throw new IOException("disk gone"));
        // Waiting for the thread to end first makes sure the error has happened before the frame
        // that is to report it.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        _engine.RunFrames(1);

        Assert.Equal([("System.IO.IOException: disk gone", LogType.Exception, true)], received);
    }
}
