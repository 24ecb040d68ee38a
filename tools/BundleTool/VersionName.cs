using System.Globalization;

namespace BundleTool;

/// <summary>The name under which the server lists a code bundle or a content version: version, minimum application version, time stamp, size, MD5.</summary>
public static class VersionName
{
    public static string Of(int version, int minAppVersion, long timestamp, long size, string md5) =>
        string.Join('_', version.ToString(CultureInfo.InvariantCulture), minAppVersion.ToString(CultureInfo.InvariantCulture),
            timestamp.ToString(CultureInfo.InvariantCulture), size.ToString(CultureInfo.InvariantCulture), md5);
}
