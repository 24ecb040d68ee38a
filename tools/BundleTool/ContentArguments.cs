/*
 * Turns the words after "content" into the two folders and the ContentRequest that
 * ContentPacker.Publish works from. Bare words are collected as folders while options fill locals,
 * and completeness is checked once all have been read.
 */
namespace BundleTool;

/// <summary>Reads the arguments of the "content" command.</summary>
public static class ContentArguments
{
    public sealed record Parsed(string UpdateFolder, string ContentFolder, ContentRequest Request);

    /// <summary>The publishing asked for by <paramref name="args"/> (after "content"); raises ArgumentException when they do not make one.</summary>
    public static Parsed Parse(IReadOnlyList<string> args)
    {
        List<string> folders = [];
        int? version = null, minAppVersion = null;
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Stays null until the loop ends because the default name needs the version, which may
        // come after this option.
        string? catalog = null;
        var enabled = true;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--version": version = OptionValues.Int(OptionValues.Next(args, ref i), "--version"); break;
                case "--min-app-version": minAppVersion = OptionValues.Int(OptionValues.Next(args, ref i), "--min-app-version"); break;
                case "--timestamp": timestamp = OptionValues.Long(OptionValues.Next(args, ref i), "--timestamp"); break;
                case "--catalog": catalog = OptionValues.Next(args, ref i); break;
                case "--disabled": enabled = false; break;
                case var other when other.StartsWith("--", StringComparison.Ordinal):
                    throw new ArgumentException("unknown option " + other);
                default: folders.Add(args[i]); break;
            }
        }
        // Matches exactly two folders, update folder first; one or three are refused alike.
        if (folders is not [var updateFolder, var contentFolder] || version == null || minAppVersion == null)
            throw new ArgumentException("content needs an update folder, a content folder, --version and --min-app-version");
        // Without --catalog, version 7 gets the catalog name "catalog_7". Publish, not this
        // method, checks that a given name is a usable file name.
        return new Parsed(updateFolder, contentFolder,
            new ContentRequest(version.Value, minAppVersion.Value, timestamp, catalog ?? "catalog_" + version.Value, enabled));
    }
}
