using System.Globalization;

namespace BundleTool;

/// <summary>Reads the arguments of the "code" command.</summary>
public static class CodeBundleArguments
{
    public sealed record Parsed(CodeBundleRequest Request, string OutDir, string? FileName, bool Force);

    /// <summary>The packing asked for by <paramref name="args"/> (after "code"); raises ArgumentException when they do not make one.</summary>
    public static Parsed Parse(IReadOnlyList<string> args)
    {
        string? outDir = null, loadDllConfig = null, fileName = null;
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
                    version = Int(Value(args, ref i), "--version") is >= 0 and var v ? v : throw new ArgumentException("--version cannot be negative");
                    break;
                case "--min-app-version": minAppVersion = Int(Value(args, ref i), "--min-app-version"); break;
                case "--timestamp": timestamp = Long(Value(args, ref i), "--timestamp"); break;
                case "--load-dll-config": loadDllConfig = Value(args, ref i); break;
                case "--module": modules.Add(Value(args, ref i)); break;
                case "--meta": images.Add(Value(args, ref i)); break;
                case "--file-name": fileName = FileName(Value(args, ref i)); break;
                case "--force": force = true; break;
                case var other when other.StartsWith("--", StringComparison.Ordinal):
                    throw new ArgumentException("unknown option " + other);
                default:
                    outDir = outDir == null ? args[i] : throw new ArgumentException("more than one output folder");
                    break;
            }
        }
        if (outDir == null || version == null || minAppVersion == null || loadDllConfig == null || modules.Count == 0)
            throw new ArgumentException("code needs an output folder, --version, --min-app-version, --load-dll-config and at least one --module");
        return new Parsed(new CodeBundleRequest(version.Value, minAppVersion.Value, timestamp, loadDllConfig, modules, images), outDir, fileName, force);
    }

    private static string Value(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count ? args[i] : throw new ArgumentException(args[i - 1] + " needs a value");

    private static int Int(string text, string option) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException(option + " takes an integer");

    private static long Long(string text, string option) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException(option + " takes an integer");

    /// <summary>A bare file name; a name that would leave the output folder is refused.</summary>
    private static string FileName(string name) =>
        name.Length > 0 && name == Path.GetFileName(name) && name is not ("." or "..")
            ? name
            : throw new ArgumentException("--file-name takes a file name without folders");
}
