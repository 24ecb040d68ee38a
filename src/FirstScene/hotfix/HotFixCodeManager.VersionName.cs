namespace first_scene_common.framework_hotfix;

/// <summary>The version name reader, shared with the content catalog manager, whose content versions are version names too.</summary>
public static partial class HotFixCodeManager
{
    /// <summary>Reads the five fields of the version name that ends <paramref name="filePath"/>; false leaves the outputs alone.</summary>
    internal static bool TryReadVersionName(string filePath, ref int version, ref int minAppVersion, ref long timestamp, ref int size, ref string? md5) =>
        ParseVersionInfoByFilePath(filePath, ref version, ref minAppVersion, ref timestamp, ref size, ref md5);
}
