using System.Reflection;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests;

/// <summary>
/// Runs a static method of this test assembly in a child process without root's override of file permissions,
/// so that a read-only file refuses a write there even when the tests run as root.
/// </summary>
public static class RootlessProcess
{
    private static readonly string? Setpriv = Environment.IsPrivilegedProcess ? OnPath("setpriv") : null;

    /// <summary>Why no such child can be started on this machine, or null when one can.</summary>
    public static string? MissingReason =>
        Environment.IsPrivilegedProcess && Setpriv == null
            ? "setpriv is not installed (package util-linux): it runs a child without root's file permission override"
            : null;

    /// <summary>
    /// Runs <paramref name="type"/>'s public static <paramref name="method"/>, which takes the texts
    /// <paramref name="args"/> and returns a text, in the child. The lines of the child's output come back:
    /// the log entries it echoed, then the method's text last.
    /// </summary>
    public static string[] Run(Type type, string method, params string[] args)
    {
        if (MissingReason is { } missing)
            throw new InvalidOperationException(missing);
        var info = DotnetProcess.StartInfo(Setpriv ?? DotnetProcess.Dotnet);
        if (Setpriv != null)
            foreach (var arg in (string[])["--bounding-set=-dac_override,-dac_read_search,-fowner", "--", DotnetProcess.Dotnet])
                info.ArgumentList.Add(arg);
        foreach (var arg in (string[])["exec", typeof(RootlessProcess).Assembly.Location, type.FullName!, method, .. args])
            info.ArgumentList.Add(arg);
        var (exitCode, output, error) = DotnetProcess.Run(info, TimeSpan.FromSeconds(60), "the child without root override");
        Assert.True(exitCode == 0, "the child ended with " + exitCode + ": " + error);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>The child's entry point: the type and method named first, then the method's texts.</summary>
    public static void Main(string[] args)
    {
        var method = typeof(RootlessProcess).Assembly.GetType(args[0], throwOnError: true)!.GetMethod(args[1])!;
        Console.Out.WriteLine((string)method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [args[2..]], null)!);
    }

    private static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
