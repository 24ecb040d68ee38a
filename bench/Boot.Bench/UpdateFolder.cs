using BundleTool;

namespace Boot.Bench;

/// <summary>
/// An update folder that offers nothing the Player lacks once it has started against it: the built-in code bundle as
/// the newest code, and one content version, which the first start downloads.
/// </summary>
internal static class UpdateFolder
{
    public static void Write(string folder, string builtInBundle)
    {
        var code = Path.Combine(folder, "hotfix_code");
        Directory.CreateDirectory(code);
        VersionListFile.Prepend(Path.Combine(code, "version.txt"),
            CodeBundlePacker.VersionListLine(CodeBundlePacker.VersionNameOf(builtInBundle), force: false));
        File.WriteAllText(Path.Combine(folder, "white_list.txt"), "");

        var content = Path.Combine(folder, "content-2");
        Directory.CreateDirectory(Path.Combine(content, "look"));
        File.WriteAllText(Path.Combine(content, "look", "look.json"),
            "{\"title\":\"Noughts and Crosses, content 2\",\"player_colour\":\"#FFD040\",\"computer_colour\":\"#C060FF\",\"cell_colour\":\"#305070\"}");
        ContentPacker.Publish(content, folder, new ContentRequest(2, 100, 5002, "catalog_2"));
    }
}
