using System.Text;
using Engine.Catalog;
using Engine.Diagnostics;
using Engine.Web;

namespace first_scene_common.framework_hotfix;

/// <summary>Reads the server's plain-text lists: UTF-8 lines of pieces separated by single blanks, with true/false flags.</summary>
internal static class ServerListText
{
    /// <summary>Longest list body read: the bound of every text the update reads from a server.</summary>
    public const long MaxBytes = DownloadedText.MaxBytes;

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
}
