using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Web;

namespace first_scene_common.framework_hotfix;

/// <summary>Reads the server's plain-text lists: UTF-8 lines of pieces separated by single blanks, with true/false flags.</summary>
internal static class ServerListText
{
    /// <summary>Longest list body read. No real list comes near it; a longer one fails its request while it arrives.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    private static readonly char[] LineEnds = ['\r', '\n'];

    /// <summary>
    /// The pieces of every line of <paramref name="body"/>, in order; empty pieces are kept, and a byte-order mark
    /// stays part of the first line. Empty lines come out as one empty piece, which every list skips.
    /// </summary>
    public static IEnumerable<string[]> Lines(byte[] body) =>
        Encoding.UTF8.GetString(body).Split(LineEnds).Select(line => line.Split(' '));

    /// <summary>Reads the word true or false in any letter case; anything else, blanks around it included, is no flag.</summary>
    public static bool TryReadFlag(string piece, out bool flag)
    {
        flag = string.Equals(piece, "true", StringComparison.OrdinalIgnoreCase);
        return flag || string.Equals(piece, "false", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Logs one warning naming the list when its body is not empty but holds no line that <paramref name="isVersionLine"/>
    /// accepts: an error page or a list in another encoding would otherwise pass as "nothing new", unseen.
    /// </summary>
    public static void WarnWithoutVersionLine(WebGet request, Func<string[], bool> isVersionLine)
    {
        if (request.Bytes.Length > 0 && !Lines(request.Bytes).Any(isVersionLine))
            Log.Warning("no version line in the list " + request.Url + " (" + request.Bytes.Length + " bytes)");
    }

    /// <summary>
    /// A name from the server names a file inside one of our folders; one holding a directory separator or a
    /// character no file name may hold could point elsewhere.
    /// </summary>
    public static bool IsPlainFileName(string name) =>
        name.IndexOfAny(['/', '\\']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>
    /// The result of a list request once <paramref name="apply"/> has acted on a successful one; an error in it is
    /// logged and ends as a data processing error, so that the manager does not stay in its checking status.
    /// </summary>
    public static WebResult Apply(WebGet request, Action apply)
    {
        if (request.Result != WebResult.Success)
            return request.Result;
        try
        {
            apply();
            return WebResult.Success;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return WebResult.DataProcessingError;
        }
    }

    /// <summary>
    /// True when a version needs no newer application than <paramref name="appVersion"/>. The first version of a list
    /// passed over for that is logged, once per list through <paramref name="told"/>: the list would otherwise read
    /// as "nothing new" while a newer version heads it.
    /// </summary>
    public static bool FitsApplication(int version, int minAppVersion, int appVersion, ref bool told)
    {
        if (minAppVersion <= appVersion)
            return true;
        if (!told)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "version {0} needs application version {1}; this application is {2}",
                version, minAppVersion, appVersion));
        told = true;
        return false;
    }
}
