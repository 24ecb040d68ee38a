using Engine.Diagnostics;

namespace first_scene_common.framework_hotfix;

/// <summary>
/// The trial of a downloaded bundle: the boot marks it when it is about to take over and when it reached the game, and
/// refuses it when it cannot; init refuses one that did not reach the game in its tries. The built-in bundle is never on trial.
/// </summary>
public static partial class HotFixCodeManager
{
    private static BundleTrial? _trial;

    private static BundleTrial trial => _trial ??= new BundleTrial(CommonUtil.cachePath);

    /// <summary>Counts a start of the downloaded bundle that is to boot; gives its name, or none when the built-in bundle boots.</summary>
    internal static string? BeginTrial()
    {
        if (!useExternal || externalBundlePath == null)
            return null;
        var name = Path.GetFileName(externalBundlePath);
        trial.Begin(name);
        return name;
    }

    internal static void MarkTookOver(string name) => trial.TookOver(name);

    /// <summary>
    /// Deletes the downloaded bundle <paramref name="name"/>, and the force marker when it names it, remembers it so that
    /// no check fetches it again, and goes back to the built-in bundle when it was the one to load.
    /// </summary>
    internal static void RefuseBundle(string name)
    {
        Log.Error("downloaded code bundle failed to start; it is deleted and not fetched again: " + name);
        Forget(name);
        if (externalBundlePath == null || Path.GetFileName(externalBundlePath) != name)
            return;
        useExternal = false;
        externalInfo = null;
        externalBundlePath = null;
    }

    /// <summary>Refuses the bundle on trial when it used up its tries without reaching the game; gives every refused name.</summary>
    private static HashSet<string> RefuseUnprovenTrial()
    {
        if (trial.Read() is { TookOver: false, Tries: >= BundleTrial.MaxTries } record)
        {
            Log.Warning("downloaded code bundle " + record.Name + " did not reach the game in " + record.Tries
                + " starts; it is deleted and not fetched again");
            Forget(record.Name);
        }
        return trial.RefusedNames();
    }

    /// <summary>Remembers <paramref name="name"/> as refused and deletes the bundle and a force marker that names it.</summary>
    private static void Forget(string name)
    {
        trial.Refuse(name);
        if (ServerListText.IsPlainFileName(name))
            CacheFolder.DeleteQuietly(externalDirPath + "/" + name);
        if (ReadMarker(forceInfoPath) == name)
            CacheFolder.DeleteQuietly(forceInfoPath);
    }
}
