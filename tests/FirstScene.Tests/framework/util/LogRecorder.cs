/*
 * Gathers engine log messages for tests by subscribing to the log event on creation.
 */
using Engine.Diagnostics;

namespace FirstScene.Tests.framework.util;

/// <summary>Collects the entries of the engine log from its creation until disposed.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<(string Message, LogType Type)> _entries = [];

    public LogRecorder() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(string Message, LogType Type)> Entries => _entries;

    public int Count(LogType type) => _entries.Count(e => e.Type == type);

    /// <summary>
    /// The event belongs to the Log type itself, so a recorder left undisposed would stay
    /// referenced and keep collecting entries from later tests.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type) => _entries.Add((message, type));
}
