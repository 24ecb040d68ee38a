using System.Collections;
using Engine.Web;

namespace first_scene_common.framework_hotfix;

/// <summary>Runs one engine legacy load per call as a routine on the event hub and hands the finished loader back.</summary>
public static class WebLoadManager
{
    private const string UrlMark = "://";

    /// <summary>
    /// Loads <paramref name="path"/>, a URL or, when it holds no "://", a local path taken as "file://" + path;
    /// <paramref name="callback"/> gets the finished loader once, on the main thread.
    /// </summary>
    public static void Load(string path, Action<LegacyLoader> callback)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(callback);
        var url = path.Contains(UrlMark, StringComparison.Ordinal) ? path : LegacyLoader.FilePrefix + path;
        SceneSingleton<MyEventObject>.instance.StartRoutine(Load2(url, callback));
    }

    private static IEnumerator Load2(string url, Action<LegacyLoader> callback)
    {
        var loader = new LegacyLoader(url);
        while (!loader.IsDone)
            yield return null;
        callback(loader);
    }
}
