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
            var board = new SceneObject("game").AddComponent<TicTacToeBoard>();
            // The start is reported at once; the entry waits for the look so that it can say which content shows.
            board.StartRoutine(GameLook.Load(look =>
            {
                board.Look = look;
                Log.Info("StartScene.Start: game started, " + CodeBundleText.Describe() + ", " + look.Describe());
            }));
        }
        callback(true);
    }
}
