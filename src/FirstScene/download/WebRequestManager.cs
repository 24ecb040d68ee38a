using System.Collections;
using Engine.Diagnostics;
using Engine.Web;

namespace first_scene_common.framework_hotfix;

/// <summary>
/// Runs one engine web get per call as a routine on the event hub and hands the finished get back; a get that fails is
/// logged once as a warning naming what happened, so that no caller has to guess a reason.
/// </summary>
public static class WebRequestManager
{
    /// <summary>GETs <paramref name="url"/>; <paramref name="callback"/>, when given, gets the finished request once, on the main thread.</summary>
    public static void Request(string url, Action<WebGet>? callback) => Request(url, long.MaxValue, callback);

    /// <summary>GETs <paramref name="url"/> as the other overload does; a body longer than <paramref name="maxBytes"/> fails the request while it arrives.</summary>
    public static void Request(string url, long maxBytes, Action<WebGet>? callback)
    {
        SceneSingleton<MyEventObject>.instance.StartRoutine(SendRequestInternal(url, maxBytes, callback));
    }

    private static IEnumerator SendRequestInternal(string url, long maxBytes, Action<WebGet>? callback)
    {
        var request = new WebGet(url, maxBytes);
        yield return request.Send();
        if (request.Result != WebResult.Success)
            Log.Warning(request.Error!);
        callback?.Invoke(request);
    }
}
