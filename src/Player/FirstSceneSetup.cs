using Engine.Scenes;
using first_scene_common.framework_hotfix;

namespace Player;

/// <summary>Builds the application's first scene; every object of it is made here.</summary>
internal static class FirstSceneSetup
{
    public const string WindowTitle = "First Scene";

    public static void Build()
    {
        // The game's main module ships with the application; loading it now lets the boot find its start entry.
        _ = typeof(StartScene).Assembly;
        StartupFacts.LogConfiguration();
        // Made first, so that its start hook listens before the boot's start hook writes anything.
        new SceneObject(nameof(LogHandler)).AddComponent<LogHandler>();
        new SceneObject(nameof(FirstScene)).AddComponent<FirstScene>();
    }
}
