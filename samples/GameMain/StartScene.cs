using Engine.Diagnostics;
using Engine.Scenes;
using GameMain;

/// <summary>The game's start entry, called by the boot (or by the download logic) once the game may begin.</summary>
public static class StartScene
{
    public static void Start(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (SceneDirector.FindComponents(typeof(TicTacToeBoard)).Count == 0)
        {
            SceneDirector.LoadAdditive("game");
            new SceneObject("game").AddComponent<TicTacToeBoard>();
            Log.Info("StartScene.Start: game started, " + CodeBundleText.Describe());
        }
        callback(true);
    }
}
