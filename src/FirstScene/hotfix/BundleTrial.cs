using System.Globalization;
using Engine.Diagnostics;
using Engine.Platform;

namespace first_scene_common.framework_hotfix;

/// <summary>
/// Remembers across starts which downloaded code bundle is on trial, whether it reached the game, and which bundles
/// were refused, so that a bundle that cannot take over costs the player one start rather than every other one.
/// Its files sit in the cache root beside the bundle folder, whose clean-up would delete them.
/// </summary>
internal sealed class BundleTrial(string root)
{
    /// <summary>
    /// Starts that a bundle may spend without reaching the game and without a failure seen: a player who quits while
    /// the download logic fetches content looks the same as a logic that never calls back.
    /// </summary>
    public const int MaxTries = 2;

    private const string trial_file_name = "hotfix_code_trial.txt";
    private const string refused_file_name = "hotfix_code_refused.txt";
    private const string took_over = "took over";
    private const string tried = "tried ";

    /// <summary>The bundle on trial: the starts it was booted in since the last take-over, or that it took over.</summary>
    public readonly record struct Record(string Name, int Tries, bool TookOver);

    private string TrialPath => root + "/" + trial_file_name;

    private string RefusedPath => root + "/" + refused_file_name;

    /// <summary>The record of the last bundle on trial; none when there is none or it cannot be read.</summary>
    public Record? Read()
    {
        if (ReadLines(TrialPath) is not [var name, var state, ..])
            return null;
        if (state == took_over)
            return new Record(name, 0, true);
        return state.StartsWith(tried, StringComparison.Ordinal)
            && int.TryParse(state[tried.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var tries)
                ? new Record(name, tries, false)
                : null;
    }

    /// <summary>Counts one more start of <paramref name="name"/>; a bundle that once reached the game keeps that mark.</summary>
    public void Begin(string name)
    {
        var record = Read();
        if (record is { TookOver: true } && record.Value.Name == name)
            return;
        var tries = record is { } same && same.Name == name ? same.Tries + 1 : 1;
        Write(name, tried + tries.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Marks <paramref name="name"/> as having reached the game; a mark already there is not written again at every start.</summary>
    public void TookOver(string name)
    {
        if (Read() is not { TookOver: true } record || record.Name != name)
            Write(name, took_over);
    }

    /// <summary>Remembers <paramref name="name"/> as refused and ends its trial.</summary>
    public void Refuse(string name)
    {
        var refused = ReadLines(RefusedPath) ?? [];
        if (!refused.Contains(name))
            CommonUtil.stringToFile(RefusedPath, string.Concat(refused.Append(name).Select(n => n + "\n")));
        if (Read()?.Name == name)
            CacheFolder.DeleteQuietly(TrialPath);
    }

    public HashSet<string> RefusedNames() => [.. ReadLines(RefusedPath) ?? []];

    private void Write(string name, string state) => CommonUtil.stringToFile(TrialPath, name + "\n" + state + "\n");

    /// <summary>The file's lines that are not empty; none when it is missing, is no regular file or cannot be read.</summary>
    private static string[]? ReadLines(string path)
    {
        if (!FileKind.IsRegular(path))
            return null;
        try
        {
            return [.. File.ReadAllLines(path).Where(line => line.Length > 0)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return null;
        }
    }
}
