using System.Globalization;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Web;

namespace first_scene_common.framework_hotfix;

/// <summary>Asks the server once per process whether a device id is on its white list.</summary>
public static class WhiteListDeviceManager
{
    /// <summary>Status of the check.</summary>
    public enum Status
    {
        none = 0,
        checking = 1,
        check_failed = 2,
        finish = 3,
    }

    public delegate void CheckCallbackHandler(bool result);

    private static string? deviceId;
    private static bool _isWhiteListDevice;
    private static CheckCallbackHandler? checkCallback;
    private static Status status;

    /// <summary>
    /// Fetches the white list from <paramref name="host"/> and looks for <paramref name="id"/>; only the first call
    /// asks the server, later ones answer at once with what is known.
    /// </summary>
    public static void Check(string? host, string? id, CheckCallbackHandler? callback)
    {
        if (_isWhiteListDevice)
        {
            callback?.Invoke(true);
            return;
        }
        if (status is not (Status.none or Status.check_failed))
        {
            callback?.Invoke(false);
            return;
        }
        checkCallback = callback;
        deviceId = id;
        status = Status.checking;
        var url = host + "/white_list.txt?a=" + AppFacts.RandomRange(0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        WebRequestManager.Request(url, ServerListText.MaxBytes, CheckCallback);
    }

    public static bool isWhiteListDevice() => _isWhiteListDevice;

    public static Status GetStatus() => status;

    public static string ToInfoString() =>
        "deviceId: " + deviceId + "\n"
        + "isWhiteListDevice: " + (_isWhiteListDevice ? "True" : "False") + "\n"
        + "status: " + status + "\n";

    private static void CheckCallback(WebGet request)
    {
        var callback = checkCallback;
        checkCallback = null;
        // A failed request ends the check too: the list is fetched at most once per process.
        status = Status.finish;
        _isWhiteListDevice = false;
        if (request.Result == WebResult.Success)
        {
            try
            {
                _isWhiteListDevice = IsListed(request.Bytes, deviceId);
            }
            catch (Exception e)
            {
                // The caller still hears the answer of a failed check.
                Log.Exception(e);
            }
        }
        else
        {
            // The answer cannot tell "not listed" from "no list"; the log can. The request's own warning says what happened.
            Log.Info("white list " + request.Url + " cannot be had: " + request.Result + "; the device counts as not listed");
        }
        callback?.Invoke(_isWhiteListDevice);
    }

    /// <summary>True when a line of <paramref name="body"/> names <paramref name="id"/> with the flag true; every line counts.</summary>
    private static bool IsListed(byte[] body, string? id)
    {
        var listed = false;
        foreach (var pieces in ServerListText.Lines(body))
        {
            if (pieces.Length >= 2 && ServerListText.TryReadFlag(pieces[1], out var enabled) && enabled && pieces[0] == id)
                listed = true;
        }
        return listed;
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        deviceId = null;
        _isWhiteListDevice = false;
        checkCallback = null;
        status = Status.none;
    }
}
