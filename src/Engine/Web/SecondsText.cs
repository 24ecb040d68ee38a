using System.Globalization;

namespace Engine.Web;

/// <summary>A span as a person reads it in a failure text: seconds, with a fraction only where it has one.</summary>
internal static class SecondsText
{
    public static string Of(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
