using Engine.Hosting;

namespace Tests.Shared;

/// <summary>Where a test's window opens: on the machine's display when one answers, else on a virtual one under xvfb-run.</summary>
public static class WindowDisplay
{
    public const string Missing = "needs an X display or Xvfb: apt-get install xvfb xauth";

    private static readonly Lazy<string[]?> Found = new(Find);

    /// <summary>Whether a window can be opened, on either.</summary>
    public static bool IsAvailable => Found.Value != null;

    /// <summary>The program and arguments to start a window program behind; none for the machine's own display.</summary>
    public static IReadOnlyList<string> Launcher => Found.Value ?? throw new InvalidOperationException("the test " + Missing);

    private static string[]? Find()
    {
        if (DisplayCheck.WhyNoDisplay(out var connection) == null)
        {
            DisplayCheck.Release(connection);
            return [];
        }
        // xvfb-run starts Xvfb and hands it an authority file made with xauth.
        return new[] { "xvfb-run", "Xvfb", "xauth" }.All(OnPath) ? ["xvfb-run", "-a", "-s", "-screen 0 1280x800x24"] : null;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
