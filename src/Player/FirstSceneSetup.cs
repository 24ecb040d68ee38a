using Engine.Scenes;
using first_scene_common.framework_hotfix;

namespace Player;

/// <summary>Builds the application's first scene; every object of it is made here.</summary>
internal static class FirstSceneSetup
{
    public const string WindowTitle = "First Scene";

    /// <param name="logConfiguration">Whether to log the packaged configuration first; false when there is none to read.</param>
    public static void Build(bool logConfiguration)
    {
        // The game's main module ships with the application; loading it now lets the boot find its start entry.
        _ = typeof(StartScene).Assembly;
        if (logConfiguration)
            StartupFacts.LogConfiguration();
        // Made first, so that its start hook listens before the boot's start hook writes anything.
        new SceneObject(nameof(LogHandler)).AddComponent<LogHandler>();
        new SceneObject(nameof(FirstScene)).AddComponent<FirstScene>();
    }
}
