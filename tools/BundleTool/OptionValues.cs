using System.Globalization;

namespace BundleTool;

/// <summary>Reads the values of a command's options; a value that does not fit raises ArgumentException.</summary>
internal static class OptionValues
{
    /// <summary>The value after the option at <paramref name="i"/>, which moves on to it.</summary>
    public static string Next(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count ? args[i] : throw new ArgumentException(args[i - 1] + " needs a value");

    public static int Int(string text, string option) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException(option + " takes an integer");

    public static long Long(string text, string option) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException(option + " takes an integer");

    /// <summary>A bare file name; a name that would leave its folder is refused.</summary>
    public static string FileName(string name, string option) =>
        name.Length > 0 && name == Path.GetFileName(name) && name is not ("." or "..")
            ? name
            : throw new ArgumentException(option + " takes a file name without folders");
}
