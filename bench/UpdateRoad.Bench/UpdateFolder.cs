using System.Security.Cryptography;
using BundleTool;
using Engine.Content;

namespace UpdateRoad.Bench;

/// <summary>
/// An update folder written with the bundle tool: code bundle version 2 (the sample's download logic padded with data
/// files to about 320 MiB) and content version 2 (the game's look with a padding asset, one bundle of about 64 MiB).
/// </summary>
public static class UpdateFolder
{
    private const int MiB = 1024 * 1024;
    private const int CodePaddingFiles = 5;
    private const int PaddingFileBytes = 64 * MiB;

    /// <summary>Publishes both versions into <paramref name="folder"/>, with its inputs in <paramref name="work"/>.</summary>
    public static void Publish(string folder, string work, string builtInBundle)
    {
        PublishCode(Path.Combine(folder, "hotfix_code"), work, builtInBundle);
        PublishContent(folder, Path.Combine(work, "content"));
    }

    private static void PublishCode(string codeDir, string work, string builtInBundle)
    {
        var bundle = ContentBundle.LoadFromFile(builtInBundle) ?? throw new InvalidOperationException("not a bundle: " + builtInBundle);
        var module = Path.Combine(work, "DownloadLogic.dll");
        File.WriteAllBytes(module, bundle.LoadAsset("DownloadLogic.dll.bytes")!.Bytes);
        var loadDllConfig = Path.Combine(work, CodeBundlePacker.LoadDllConfigName);
        File.WriteAllBytes(loadDllConfig, bundle.LoadAsset(CodeBundlePacker.LoadDllConfigName)!.Bytes);
        bundle.Unload();
        // Random bytes, so that the bundle's compression cannot shrink them.
        var padding = Enumerable.Range(1, CodePaddingFiles).Select(i => Path.Combine(work, "Padding" + i + ".dll")).ToArray();
        foreach (var file in padding)
            File.WriteAllBytes(file, RandomNumberGenerator.GetBytes(PaddingFileBytes));
        var packed = CodeBundlePacker.Pack(new CodeBundleRequest(2, 100, 4322, loadDllConfig, [module], padding), codeDir);
        // The record beside the bundle is for a built-in data directory; the server serves the bundle alone.
        File.Delete(packed.RecordPath);
        VersionListFile.Prepend(Path.Combine(codeDir, "version.txt"), packed.VersionListLine(force: false));
    }

    private static void PublishContent(string folder, string content)
    {
        var look = Path.Combine(content, "look");
        Directory.CreateDirectory(look);
        File.WriteAllText(Path.Combine(look, "look.json"), "{\"title\":\"Noughts and Crosses, content 2\",\"player_colour\":\"#FFD040\","
            + "\"computer_colour\":\"#C060FF\",\"cell_colour\":\"#305070\"}");
        File.WriteAllBytes(Path.Combine(look, "padding.bin"), RandomNumberGenerator.GetBytes(PaddingFileBytes));
        ContentPacker.Publish(content, folder, new ContentRequest(2, 100, 5002, "catalog_2"));
    }
}
