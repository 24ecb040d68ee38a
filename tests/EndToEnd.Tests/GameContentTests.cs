/*
 * Breaks the built-in content of a private copy of the Player's data in one of five ways, then
 * runs the Player once and reads its log. Each fault must end the same way: exit code 0, the
 * default content, and a single error entry that contains the reason paired with the fault. The
 * harm has to be done before the run, since the Player is a separate process that sees only the
 * files.
 */
using BundleTool;
using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The sample game's look, which comes through the content catalog from the content shipped with the Player.</summary>
public sealed class GameContentTests : IDisposable
{
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Looks the file up anew at each use and throws unless the folder holds exactly one bundle.
    /// </summary>
    private string BuiltInBundle => Directory.GetFiles(Path.Combine(_app.BuiltInDir, "addressable"), "*.bundle").Single();

    [Theory]
    [InlineData("no built-in catalog", "no catalog knows the key look.json")]
    [InlineData("a damaged bundle", "digest")]
    [InlineData("a missing bundle", "is missing")]
    [InlineData("no look in the bundle", "no catalog knows the key look.json")]
    [InlineData("a look that is not one", "is not a look")]
    public void Without_its_content_the_game_starts_with_the_defaults_and_one_error(string fault, string reason)
    {
        using var content = new TempFolder("content");
        switch (fault)
        {
            case "no built-in catalog":
                File.Delete(Path.Combine(_app.BuiltInDir, "catalog.json"));
                break;
            case "a damaged bundle":
                var bytes = File.ReadAllBytes(BuiltInBundle);
                // Changes one bit of the last byte and keeps the length, so the expected complaint
                // is about the digest.
                bytes[^1] ^= 1;
                File.WriteAllBytes(BuiltInBundle, bytes);
                break;
            case "a missing bundle":
                File.Delete(BuiltInBundle);
                break;
            // Serves the last two faults by packing new built-in content. With "look/other.json"
            // the key look.json is unknown; with "look/look.json" the key is found, but its JSON
            // holds only a title and is refused as a look.
            default:
                Directory.CreateDirectory(content["look"]);
                File.WriteAllText(content[fault == "no look in the bundle" ? "look/other.json" : "look/look.json"], "{\"title\":\"x\"}");
                ContentPacker.WriteBuiltIn(content.Path, _app.BuiltInDir);
                break;
        }

        var run = _app.RunHeadless();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("StartScene.Start: game started, code bundle version 1 (built-in), default content", run.Entries("Info"));
        Assert.Contains(reason, Assert.Single(run.Entries("Error")));
    }
}
