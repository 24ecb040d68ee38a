using Engine.Diagnostics;

namespace first_scene_common.framework_hotfix;

/// <summary>Copying and listing directory trees.</summary>
public static partial class CommonUtil
{
    /// <summary>
    /// Copies a directory tree into <paramref name="tgtDir"/>, overwriting files of the same names. A target
    /// whose full path begins with the source's (the source itself, inside it, or a sibling such as data2
    /// beside data) gets nothing.
    /// </summary>
    public static void CopyDirectory(string srcDir, string tgtDir)
    {
        var source = Path.GetFullPath(srcDir);
        var target = Path.GetFullPath(tgtDir);
        if (target.StartsWith(source, StringComparison.CurrentCultureIgnoreCase))
            return;
        if (!Directory.Exists(source))
            return;
        if (!Directory.Exists(target))
            Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
            File.Copy(file, target + "/" + Path.GetFileName(file), overwrite: true);
        foreach (var dir in Directory.GetDirectories(source))
            CopyDirectory(dir, target + "/" + Path.GetFileName(dir));
    }

    /// <summary>
    /// Paths of the files in <paramref name="dir"/> (and below it, as <paramref name="option"/> says) whose
    /// name matches <paramref name="findStr"/>, where "*" is any run of characters and "?" one character;
    /// null (logged) when the directory cannot be listed or the pattern holds a directory separator.
    /// </summary>
    public static List<string>? GetFiles(string dir, string findStr, SearchOption option)
    {
        try
        {
            // The platform would follow directories named in the pattern, even out of dir ("../*").
            if (findStr.IndexOfAny([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]) >= 0)
                throw new ArgumentException("a search pattern matches file names and holds no directory: " + findStr, nameof(findStr));
            var options = new EnumerationOptions
            {
                MatchType = MatchType.Simple,
                RecurseSubdirectories = option == SearchOption.AllDirectories,
                AttributesToSkip = 0,
                IgnoreInaccessible = false,
            };
            return [.. Directory.GetFiles(dir, findStr, options)];
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }
}
