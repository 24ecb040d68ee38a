/*
 * Turns the words after "code" into one checked record, which Program splits between
 * CodeBundlePacker and the version list. A single pass gathers values into locals, with
 * OptionValues.Next moving the loop index past each value; missing and clashing options are judged
 * only after the pass, so options and folder may come in any order. No path is opened here, so a
 * wrong one shows up only during packing.
 */
namespace BundleTool;

/// <summary>Reads the arguments of the "code" command.</summary>
public static class CodeBundleArguments
{
    /// <summary>The packing, and the version list to write its line into (none: the line is printed).</summary>
    public sealed record Parsed(CodeBundleRequest Request, string OutDir, string? FileName, bool Force, string? VersionList = null);

    /// <summary>The packing asked for by <paramref name="args"/> (after "code"); raises ArgumentException when they do not make one.</summary>
    public static Parsed Parse(IReadOnlyList<string> args)
    {
        string? outDir = null, loadDllConfig = null, fileName = null, versionList = null;
        // Null marks an option that was not given; 0 could not, because --version 0 is accepted.
        int? version = null, minAppVersion = null;
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var force = false;
        List<string> modules = [], images = [];
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--version":
                    // A bundle takes over from older ones by its greater version, counted from 0.
                    version = OptionValues.Int(OptionValues.Next(args, ref i), "--version") is >= 0 and var v
                        ? v
                        : throw new ArgumentException("--version cannot be negative");
                    break;
                case "--min-app-version": minAppVersion = OptionValues.Int(OptionValues.Next(args, ref i), "--min-app-version"); break;
                case "--timestamp": timestamp = OptionValues.Long(OptionValues.Next(args, ref i), "--timestamp"); break;
                case "--load-dll-config": loadDllConfig = OptionValues.Next(args, ref i); break;
                // One value per option: two modules take "--module a.dll --module b.dll". In
                // "--module a.dll b.dll" the second name reaches the default case and counts as an
                // output folder.
                case "--module": modules.Add(OptionValues.Next(args, ref i)); break;
                case "--meta": images.Add(OptionValues.Next(args, ref i)); break;
                case "--file-name": fileName = OptionValues.FileName(OptionValues.Next(args, ref i), "--file-name"); break;
                case "--version-list": versionList = OptionValues.Next(args, ref i); break;
                case "--force": force = true; break;
                // Must stay below the known options, which it would otherwise swallow. Values
                // never get here, since Next has already stepped over them.
                case var other when other.StartsWith("--", StringComparison.Ordinal):
                    throw new ArgumentException("unknown option " + other);
                default:
                    outDir = outDir == null ? args[i] : throw new ArgumentException("more than one output folder");
                    break;
            }
        }
        // Metadata images are left out of this check, so a bundle without any --meta is accepted.
        if (outDir == null || version == null || minAppVersion == null || loadDllConfig == null || modules.Count == 0)
            throw new ArgumentException("code needs an output folder, --version, --min-app-version, --load-dll-config and at least one --module");
        if (fileName != null && versionList != null)
            throw new ArgumentException("--version-list names the bundle by its version name, so it cannot go with --file-name");
        return new Parsed(new CodeBundleRequest(version.Value, minAppVersion.Value, timestamp, loadDllConfig, modules, images), outDir, fileName, force, versionList);
    }
}
