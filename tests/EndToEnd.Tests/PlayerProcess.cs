using System.Reflection;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>Runs the built Player as a process of its own and collects its output.</summary>
public static class PlayerProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The Player's entry module in its build output, next to the sample application its build packed.</summary>
    public static string PlayerPath { get; } =
        typeof(PlayerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PlayerPath").Value!;

    public static string PlayerDir => Path.GetDirectoryName(PlayerPath)!;

    /// <summary>
    /// Runs the Player with <paramref name="args"/>, behind <paramref name="launcher"/> (a program and its arguments)
    /// when one is given and not empty; a run that outlives the time-out is ended and fails.
    /// </summary>
    public static PlayerRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        IReadOnlyList<string>? launcher = null)
    {
        var (exitCode, output, errors) = DotnetProcess.Run(StartInfo(args, environment, launcher), Timeout, "the Player");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        return new PlayerRun(exitCode, lines, errors);
    }

    /// <summary>How to start the Player with <paramref name="args"/>, its output redirected.</summary>
    public static System.Diagnostics.ProcessStartInfo StartInfo(IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? launcher = null)
    {
        var info = DotnetProcess.StartInfo(launcher is [var program, ..] ? program : DotnetProcess.Dotnet);
        if (launcher is [_, ..])
        {
            foreach (var arg in launcher.Skip(1))
                info.ArgumentList.Add(arg);
            info.ArgumentList.Add(DotnetProcess.Dotnet);
        }
        info.ArgumentList.Add(PlayerPath);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        return info;
    }
}
