namespace first_scene_common.framework_hotfix;

/// <summary>The build version record from "version", cached on first use.</summary>
public static class VersionEx
{
    private const string Resource = "version";
    private static VersionInfo? versionInfo;

    public static CompileType compile_type => init().compile_type;
    public static string version => init().version;
    public static int version_number => init().version_number;
    public static int build_number => init().build_number;
    public static ulong timestamp => init().timestamp;
    public static string? datetime => init().datetime;
    public static string branch_name => init().branch_name;
    public static string repository_version => init().repository_version;
    public static SubPlatform sub_platform => init().sub_platform;

    /// <summary>Drops the cached record; the next access reads the resource again.</summary>
    public static void Reset() => versionInfo = null;

    private static VersionInfo init() =>
        (versionInfo ??= PackagedRecord.ReadOptional<VersionInfo>(Resource)) ?? throw PackagedRecord.NullRecord(Resource);
}
