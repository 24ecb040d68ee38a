/*
 * Checks how LogHandler captures log entries. Errors and exceptions are appended to the error
 * file, the first exception also goes to the exception file and the console text, and other types
 * are ignored. Tests start a handler through StartedHandler unless they check capture without
 * Init, then write entries and compare the files in the persistent data folder with ConsoleText.
 * Starting deletes the files of an earlier run, so whatever a test puts in their place must be
 * timed around it. Under an editor engine the handler captures on its own only with
 * enableEditorShow set.
 */
using System.Reflection;
using Engine.Diagnostics;
using Engine.Scenes;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.framework.log;

public sealed class LogHandlerCaptureTests : IDisposable
{
    /// <summary>
    /// UseEditorEngine replaces this field. The two paths below are worked out at each use, so they
    /// follow the engine in place.
    /// </summary>
    private TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private string ErrorFile => Path.Combine(_engine.Settings.PersistentDataPath, "error.txt");
    private string ExceptionFile => Path.Combine(_engine.Settings.PersistentDataPath, "exception.txt");

    private string? ReadOrNull(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>
    /// Adds a handler and runs the frame in which it starts. The configure step comes between the
    /// two, because a setting such as enableEditorShow must be in place before the start.
    /// </summary>
    private LogHandler StartedHandler(Action<LogHandler>? configure = null)
    {
        var handler = new SceneObject("log").AddComponent<LogHandler>();
        configure?.Invoke(handler);
        _engine.RunFrames(1);
        return handler;
    }

    /// <summary>
    /// Call this before any handler or file is made, since those belong to the engine in place at
    /// that time.
    /// </summary>
    private void UseEditorEngine()
    {
        _engine.Dispose();
        _engine = new TestEngine(s => s with { IsEditor = true });
    }

    [Theory]
    [InlineData(LogType.Assert)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Info)]
    public void Assert_warning_and_information_entries_change_neither_file_nor_the_console(LogType type)
    {
        var handler = StartedHandler();

        Log.Write("m", "s", type);

        Assert.Null(ReadOrNull(ErrorFile));
        Assert.Null(ReadOrNull(ExceptionFile));
        Assert.Null(handler.ConsoleText);
    }

    [Fact]
    public void An_error_entry_is_appended_to_the_error_file_only()
    {
        var handler = StartedHandler();

        Log.Write("first", "at one", LogType.Error);
        Log.Write("second", "at two", LogType.Error);

        // Each entry is the message, a newline, the stack trace and three newlines, added after
        // whatever the file already holds.
        Assert.Equal("first\nat one\n\n\nsecond\nat two\n\n\n", ReadOrNull(ErrorFile));
        Assert.Null(ReadOrNull(ExceptionFile));
        Assert.Null(handler.ConsoleText);
    }

    [Fact]
    public void The_first_exception_goes_to_both_files_and_the_console_and_a_later_one_to_the_error_file_only()
    {
        var handler = StartedHandler();

        Log.Write("boom", "at A", LogType.Exception);
        Log.Write("bang", "at B", LogType.Exception);

        Assert.Equal("boom\nat A\n\n\nbang\nat B\n\n\n", ReadOrNull(ErrorFile));
        // The exception file holds the bare message, while the console adds the stack trace.
        Assert.Equal("boom", ReadOrNull(ExceptionFile));
        Assert.Equal("boom\nat A", handler.ConsoleText);
    }

    [Fact]
    public void The_console_text_is_wrapped_with_the_handler_settings()
    {
        var handler = StartedHandler(h => h.maxLineChar = 3);

        Log.Write("abcdefgh", string.Empty, LogType.Exception);

        // A line takes maxLineChar + 1 characters, so 3 gives abcd and efgh. The last newline is
        // the one between the message and the empty stack trace; a full line that already ends
        // there gets no second break.
        Assert.Equal("abcd\nefgh\n", handler.ConsoleText);
    }

    [Fact]
    public void With_maxLine_zero_an_exception_shows_an_empty_console()
    {
        var handler = StartedHandler(h => h.maxLine = 0);

        Log.Write("boom", "at A", LogType.Exception);

        // Empty and not null: the exception was shown, but no line was allowed.
        Assert.Equal(string.Empty, handler.ConsoleText);
    }

    /// <summary>
    /// A null message leaves the console unset, though the error file still gets the stack trace. A
    /// null stack trace leaves the message alone on the console, with no newline after it, unlike
    /// an empty one.
    /// </summary>
    [Theory]
    [InlineData(null, "at A", "\nat A\n\n\n", null)]
    [InlineData("boom", null, "boom\n\n\n\n", "boom")]
    public void Missing_message_or_stack_trace_is_written_as_empty_text(
        string? message, string? stackTrace, string expectedFile, string? expectedConsole)
    {
        var handler = StartedHandler();
        // The private method is called by reflection, so that the nulls reach the handler directly
        // and not by way of Log.Write.
        var handle = typeof(LogHandler).GetMethod("HandleLog", BindingFlags.NonPublic | BindingFlags.Instance)!;

        handle.Invoke(handler, [message, stackTrace, LogType.Exception]);

        Assert.Equal(expectedFile, ReadOrNull(ErrorFile));
        Assert.Equal(expectedConsole, handler.ConsoleText);
    }

    [Fact]
    public void Start_deletes_the_files_of_an_earlier_run_and_a_second_Init_changes_nothing()
    {
        File.WriteAllText(ErrorFile, "old");
        File.WriteAllText(ExceptionFile, "old");
        var handler = StartedHandler();
        Assert.False(File.Exists(ErrorFile));
        Assert.False(File.Exists(ExceptionFile));

        Log.Write("boom", "at A", LogType.Exception);
        // A second Init that took effect would delete the file that holds boom; the check below
        // finds both entries still there.
        handler.Init();
        Log.Write("err", "at B", LogType.Error);

        Assert.Equal("boom\nat A\n\n\nerr\nat B\n\n\n", ReadOrNull(ErrorFile));
        Assert.Equal("boom", ReadOrNull(ExceptionFile));
    }

    [Fact]
    public void A_second_subscription_handles_every_entry_twice_and_disabling_removes_one_at_a_time()
    {
        var handler = StartedHandler();
        handler.EnableCatchLog(true);

        Log.Write("a", "s", LogType.Error);
        handler.EnableCatchLog(false);
        Log.Write("b", "s", LogType.Error);
        handler.EnableCatchLog(false);
        handler.EnableCatchLog(false);
        Log.Write("c", "s", LogType.Error);

        // Starting gives one subscription and the extra call a second, so a is written twice. One
        // removal leaves b written once, and the next leaves c unwritten; the third finds nothing
        // to remove and does no harm.
        Assert.Equal("a\ns\n\n\na\ns\n\n\nb\ns\n\n\n", ReadOrNull(ErrorFile));
    }

    [Fact]
    public void A_destroyed_handler_captures_nothing_even_with_a_second_subscription()
    {
        var handler = StartedHandler();
        handler.EnableCatchLog(true);

        // Destruction has to silence both subscriptions, although a single EnableCatchLog(false)
        // would remove only one.
        handler.Owner.Destroy();
        Log.Write("after", "s", LogType.Exception);
        Log.Write("again", "s", LogType.Exception);

        Assert.Null(ReadOrNull(ErrorFile));
        Assert.Null(handler.ConsoleText);
    }

    [Fact]
    public void showException_shows_the_bare_message_unwrapped_and_does_nothing_without_the_file()
    {
        var handler = StartedHandler(h => h.maxLineChar = 2);
        handler.showException();
        Assert.Null(handler.ConsoleText);

        Log.Write("abcdef", "at A", LogType.Exception);
        // With maxLineChar 2 a line takes three characters: abc, def, then "at" with its space,
        // and A on the next line.
        Assert.Equal("abc\ndef\nat \nA", handler.ConsoleText);
        handler.showException();

        // This text comes from the exception file, which holds the message without its stack
        // trace, and it is not wrapped.
        Assert.Equal("abcdef", handler.ConsoleText);
    }

    [Fact]
    public void A_changed_error_file_name_applies_to_later_entries()
    {
        var handler = StartedHandler();
        Log.Write("one", "s", LogType.Error);

        // The name is read for each entry, so the change needs no restart and the earlier file
        // keeps what it has.
        handler.errorFileName = "other.txt";
        Log.Write("two", "s", LogType.Error);

        Assert.Equal("one\ns\n\n\n", ReadOrNull(ErrorFile));
        Assert.Equal("two\ns\n\n\n", ReadOrNull(Path.Combine(_engine.Settings.PersistentDataPath, "other.txt")));
    }

    [Theory]
    [InlineData("error file", "boom")]
    [InlineData("both files", null)]
    [InlineData("persistent folder", null)]
    public void Files_that_cannot_be_written_are_reported_once_and_the_console_still_shows_the_first_exception(
        string blocked, string? exceptionFile)
    {
        var handler = StartedHandler();
        // The recorder is made after the handler has started, so it holds only what is logged from
        // here on.
        using var log = new LogRecorder();
        // A folder where a file should be, or a file where the folder should be: not even root writes there.
        if (blocked == "persistent folder")
        {
            Directory.Delete(_engine.Settings.PersistentDataPath, recursive: true);
            File.WriteAllText(_engine.Settings.PersistentDataPath, "");
        }
        else
        {
            Directory.CreateDirectory(ErrorFile);
            if (blocked == "both files")
                Directory.CreateDirectory(ExceptionFile);
        }

        Log.Write("boom", "at A", LogType.Exception);
        Log.Write("bang", "at B", LogType.Exception);
        Log.Write("err", "at C", LogType.Error);

        Assert.Equal("boom\nat A", handler.ConsoleText);
        // When only the error file is blocked, the exception file still receives the message; in
        // the other two cases it cannot be created.
        Assert.Equal(exceptionFile, File.Exists(ExceptionFile) ? File.ReadAllText(ExceptionFile) : null);
        var reports = log.Entries.Where(e => e.Message.StartsWith("log file cannot be written: ", StringComparison.Ordinal)).ToList();
        // All three entries fail to reach the error file, but a single report is logged. That
        // report is itself an Error entry in the log that the handler listens to.
        Assert.Equal(LogType.Error, Assert.Single(reports).Type);
    }

    [Fact]
    public void In_the_editor_without_enableEditorShow_nothing_is_deleted_or_captured()
    {
        UseEditorEngine();
        File.WriteAllText(ErrorFile, "old");
        var handler = StartedHandler();

        Log.Write("boom", "at A", LogType.Exception);

        // The old text is still there and has nothing added, which rules out both the deletion at
        // the start and the capture.
        Assert.Equal("old", ReadOrNull(ErrorFile));
        Assert.Null(handler.ConsoleText);
    }

    [Fact]
    public void In_the_editor_with_enableEditorShow_capture_works_but_the_exception_file_is_never_written()
    {
        UseEditorEngine();
        var handler = StartedHandler(h => h.enableEditorShow = true);

        Log.Write("boom", "at A", LogType.Exception);

        Assert.Equal("boom\nat A\n\n\n", ReadOrNull(ErrorFile));
        Assert.Null(ReadOrNull(ExceptionFile));
        Assert.Equal("boom\nat A", handler.ConsoleText);
    }

    [Fact]
    public void Capture_switched_on_without_Init_shows_the_exception_and_writes_no_exception_file()
    {
        // No frame is run, so the handler has not started and Init has not been called;
        // EnableCatchLog alone subscribes it. The console works in this state, but the exception
        // file depends on Init.
        var handler = new SceneObject("log").AddComponent<LogHandler>();
        handler.EnableCatchLog(true);

        Log.Write("boom", "at A", LogType.Exception);

        Assert.Null(ReadOrNull(ExceptionFile));
        Assert.Equal("boom\nat A", handler.ConsoleText);
    }
}
