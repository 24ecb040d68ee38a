/*
 * Starts the update on a new scene object and returns; done is called later, with whether the game
 * started.
 */
using Engine.Content;
using Engine.Scenes;

namespace DownloadLogic;

/// <summary>The download-logic entry that "load_dll_config.txt" names.</summary>
public static class UpdateFlow
{
    public static void Run(ContentBundle bundle, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(done);
        new SceneObject("download logic").AddComponent<UpdateProgress>().Begin(done);
    }
}
