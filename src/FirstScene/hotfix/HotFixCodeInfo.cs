/*
 * Holds a code bundle's record, either read whole from JSON or made from a version name. In the
 * second case only the version, minimum application version and build timestamp are set, and the
 * texts and module lists keep their empty defaults.
 */
using System.Globalization;

namespace first_scene_common.framework_hotfix;

/// <summary>The record of one code bundle, as its "config.txt" or its version name describes it.</summary>
public class HotFixCodeInfo
{
    public int version;
    public int min_app_version;
    public string md5 = string.Empty;
    public string build_time = string.Empty;
    public long build_timestamp;
    public string[] hotfixDllNames = [];
    public string[] aotMetaDllNames = [];

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "version: {0}\n", version)
        + string.Format(CultureInfo.InvariantCulture, "min_app_version: {0}\n", min_app_version)
        + "md5: " + md5 + "\n"
        + "build_time: " + build_time + "\n"
        + string.Format(CultureInfo.InvariantCulture, "build_timestamp: {0}\n", build_timestamp);
}
