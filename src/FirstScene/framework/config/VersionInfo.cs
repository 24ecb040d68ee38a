/*
 * Carries the build data that VersionEx reads on first use, caches and exposes through static
 * properties.
 */
namespace first_scene_common.framework_hotfix;

/// <summary>Build version record packaged with the application as "version".</summary>
public class VersionInfo
{
    public CompileType compile_type = CompileType.dev;
    public string version = "1.0.0";
    public int version_number;
    public int build_number;
    public ulong timestamp;
    /// <summary>
    /// Stays null unless set, whereas the other texts start non-null.
    /// </summary>
    public string? datetime;
    public string branch_name = "";
    public string repository_version = "";
    public SubPlatform sub_platform = SubPlatform.none;
}
