using System.Globalization;

namespace first_scene_common.framework_hotfix;

/// <summary>Time stamps and size texts.</summary>
public static partial class CommonUtil
{
    /// <summary>Seconds (or milliseconds when <paramref name="bflag"/> is false) since 1970 in UTC, rounded half to even.</summary>
    public static long GetTimeStamp(bool bflag = true)
    {
        var span = DateTime.UtcNow - DateTime.UnixEpoch;
        return (long)Math.Round(bflag ? span.TotalSeconds : span.TotalMilliseconds, MidpointRounding.ToEven);
    }

    /// <summary>A byte count as text in B, K, M or G; one decimal unless the last division left no remainder.</summary>
    public static string toSizeString(float size, bool showGB = true)
    {
        var unit = "B";
        var remainder = 0f;
        if (size >= 1024f)
            Divide(ref size, ref remainder, ref unit, "K");
        if (size >= 1024f)
            Divide(ref size, ref remainder, ref unit, "M");
        if (showGB && size >= 1024f)
            Divide(ref size, ref remainder, ref unit, "G");
        var format = remainder < float.Epsilon ? "{0:0}" : "{0:0.0}";
        return string.Format(CultureInfo.CurrentCulture, format, size) + unit;
    }

    private static void Divide(ref float size, ref float remainder, ref string unit, string next)
    {
        remainder = size % 1024f;
        size /= 1024f;
        unit = next;
    }
}
