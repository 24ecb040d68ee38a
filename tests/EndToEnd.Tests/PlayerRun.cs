namespace EndToEnd.Tests;

/// <summary>What one run of the Player wrote and how it ended.</summary>
public sealed record PlayerRun(int ExitCode, IReadOnlyList<string> Lines, string Errors)
{
    /// <summary>The log entries of the run, as the Player echoes them ("[Info] text").</summary>
    public IEnumerable<string> Entries(string type) =>
        Lines.Where(l => l.StartsWith("[" + type + "] ", StringComparison.Ordinal)).Select(l => l[(type.Length + 3)..]);

    public override string ToString() => string.Join(Environment.NewLine, Lines) + Environment.NewLine + Errors;
}
