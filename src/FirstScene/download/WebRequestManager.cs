using System.Collections;
using Engine.Web;

namespace first_scene_common.framework_hotfix;

/// <summary>Runs one engine web get per call as a routine on the event hub and hands the finished get back.</summary>
public static class WebRequestManager
{
    /// <summary>GETs <paramref name="url"/>; <paramref name="callback"/>, when given, gets the finished request once, on the main thread.</summary>
    public static void Request(string url, Action<WebGet>? callback)
    {
        SceneSingleton<MyEventObject>.instance.StartRoutine(SendRequestInternal(url, callback));
    }

    private static IEnumerator SendRequestInternal(string url, Action<WebGet>? callback)
    {
        var request = new WebGet(url);
        yield return request.Send();
        callback?.Invoke(request);
    }
}
