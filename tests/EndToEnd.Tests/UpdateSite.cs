using System.Security.Cryptography;
using BundleTool;

namespace EndToEnd.Tests;

/// <summary>An update folder beside a Player's folders, written with the bundle tool as a publisher would.</summary>
public sealed class UpdateSite(PlayerApp app)
{
    public string Folder { get; } = Path.Combine(app.Root, "update");

    public string CodeDir => Path.Combine(Folder, "hotfix_code");

    /// <summary>The title of the game's look in content <paramref name="version"/>, as the game's start entry names it.</summary>
    public static string Title(int version) => "Noughts and Crosses, content " + version;

    /// <summary>Publishes content <paramref name="version"/>: the game's look with its own title, as one bundle.</summary>
    public PublishedContent PublishContent(int version)
    {
        var content = Path.Combine(app.Root, "content-" + version);
        Directory.CreateDirectory(Path.Combine(content, "look"));
        File.WriteAllText(Path.Combine(content, "look", "look.json"), "{\"title\":\"" + Title(version)
            + "\",\"player_colour\":\"#FFD040\",\"computer_colour\":\"#C060FF\",\"cell_colour\":\"#305070\"}");
        return ContentPacker.Publish(content, Folder, new ContentRequest(version, 100, 5000 + version, "catalog_" + version));
    }

    /// <summary>The file names of the bundles in a published version folder.</summary>
    public static string[] Bundles(PublishedContent published) =>
        [.. Directory.GetFiles(published.VersionFolder, "*.bundle").Select(f => Path.GetFileName(f))];

    /// <summary>
    /// Packs the sample's download logic as code bundle <paramref name="version"/>, with a metadata image of
    /// <paramref name="fillerBytes"/> random bytes to make it large, and puts its line first in the code version list.
    /// </summary>
    public PackedCodeBundle PublishCode(int version, int fillerBytes = 0)
    {
        var (module, loadDllConfig) = app.WriteSampleCodeInputs();
        string[] images = [];
        if (fillerBytes > 0)
        {
            images = [Path.Combine(app.Root, "Filler.dll")];
            File.WriteAllBytes(images[0], RandomNumberGenerator.GetBytes(fillerBytes));
        }
        var packed = CodeBundlePacker.Pack(new CodeBundleRequest(version, 100, 4321, loadDllConfig, [module], images), CodeDir);
        // The record beside the bundle is for the built-in data directory; the server serves the bundle alone.
        File.Delete(packed.RecordPath);
        VersionListFile.Prepend(Path.Combine(CodeDir, "version.txt"), packed.VersionListLine(force: false));
        return packed;
    }
}
