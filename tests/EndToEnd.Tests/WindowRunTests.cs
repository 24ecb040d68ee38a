/*
 * Runs the Player in a real window through the launcher of WindowDisplay, lets it save a
 * screenshot, and checks the picture together with the log. The picture is judged by how many
 * pixels each colour has, which ColourCounts works out, so the tests depend on colours and areas
 * but not on positions. Each test has its own PlayerApp, whose folders also receive the
 * screenshot.
 */
using System.Text;
using Raylib_cs;
using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

public sealed class WindowRunTests : IDisposable
{
    // The board of the sample game: nine cells of 96 by 96 pixels, all of one fill colour while nobody has played.
    private const int BoardPixels = 9 * 96 * 96;

    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    [WindowFact]
    public void In_a_window_the_screenshot_shows_the_sample_game()
    {
        var shot = Path.Combine(_app.Root, "window.png");

        var run = PlayerProcess.Run([.. _app.FolderArguments, "--seconds", "3", "--screenshot", shot],
            launcher: WindowDisplay.Launcher);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("StartScene.Start: game started, code bundle version 1 (built-in), content \"Noughts and Crosses\"", run.Entries("Info"));
        var colours = ColourCounts(shot);
        Assert.True(colours.Count > 2, "the screenshot is nearly flat");
        // The most common colour is taken as the background. Some other colour must then cover at
        // least the board's 9 * 96 * 96 = 82,944 pixels; more is allowed, since other parts may
        // share it.
        var (background, _) = colours.MaxBy(c => c.Value);
        Assert.Contains(colours, c => !c.Key.Equals(background) && c.Value >= BoardPixels);
    }

    [WindowFact]
    public void In_a_window_an_exception_in_loaded_code_shows_the_error_console()
    {
        const string name = "ThrowingLogic";
        var image = ModuleCompiler.Compile(name, "namespace Logic { public static class Entry {"
            + " public static void Run(Engine.Content.ContentBundle bundle, System.Action<bool> done)"
            + " { throw new System.InvalidOperationException(\"the download logic broke\"); } } }");
        // Must happen before the run, because the Player loads its code from this bundle at the
        // start. The class and method named in the configuration must match the source compiled
        // above, or a different error would be tested.
        _app.RewriteBuiltInBundle(new Dictionary<string, byte[]?>
        {
            ["config.txt"] = Encoding.UTF8.GetBytes("{\"version\":1,\"hotfixDllNames\":[\"" + name + ".dll\"]}"),
            ["load_dll_config.txt"] = Encoding.UTF8.GetBytes("{\"downloadLogicDllNames\":[\"" + name
                + ".dll\"],\"downloadLogicClassName\":\"Logic.Entry\",\"downloadLogicMethodName\":\"Run\"}"),
            [name + ".dll.bytes"] = image,
        });
        var shot = Path.Combine(_app.Root, "console.png");

        var run = PlayerProcess.Run([.. _app.FolderArguments, "--seconds", "3", "--screenshot", shot],
            launcher: WindowDisplay.Launcher);

        // An exception in loaded code is logged and shown, but the Player still runs its three
        // seconds and exits with 0.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.Entries("Exception"));
        // The console draws in its own yellow; nothing else on this screen does.
        var yellow = ColourCounts(shot).Where(c => c.Key.R > 200 && c.Key.G > 180 && c.Key.B < 90).Sum(c => c.Value);
        Assert.True(yellow > 2000, "the error console is not on the screen: " + yellow + " yellow pixels");
    }

    private static Dictionary<Color, int> ColourCounts(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot cannot be read");
            var counts = new Dictionary<Color, int>();
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var colour = Raylib.GetImageColor(image, x, y);
                    // A colour not seen before reads as 0, so its first pixel makes it 1.
                    counts[colour] = counts.GetValueOrDefault(colour) + 1;
                }
            }
            return counts;
        }
        finally
        {
            // Frees the native image even when the size assertion throws.
            Raylib.UnloadImage(image);
        }
    }
}
