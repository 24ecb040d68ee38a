/*
 * Acts on the boot's report: without hot update it calls the game's entry by name and unloads this
 * scene once that entry reports success; after a successful hand-over it only deactivates its
 * owner.
 */
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.Threading;

namespace first_scene_common.framework_hotfix;

/// <summary>The component of the application's first scene: boots, then starts the game or steps aside.</summary>
public class FirstScene : BaseFirstScene
{
    /// <summary>Simple name of the game's main module, which the application ships with.</summary>
    private const string GameModuleName = "GameMain";

    protected override void OnStart() => LoadDownloadLogic(OnBootReport);

    private void OnBootReport(bool useHotfixLogic, bool hotfixSuccess)
    {
        Log.Info("FirstScene report: useHotfixLogic=" + useHotfixLogic + ", hotfixSuccess=" + hotfixSuccess);
        // A failed hand-over (true, false) matches neither branch, so the owner stays active and
        // no game starts.
        if (!useHotfixLogic)
            StartGame();
        else if (hotfixSuccess && !IsDestroyed)
            Owner.SetActive(false);
    }

    protected void StartGame()
    {
        bool called;
        try
        {
            called = CommonUtil.CallMethod(GameModuleName, "StartScene", "Start", [new Action<bool>(Callback)]);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // An exception ends in the same error log as a false return.
            called = false;
        }
        if (!called)
            Log.Error("Call StartScene.Start failed");
    }

    private void Callback(bool result)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => Callback(result));
            return;
        }
        // Checked after the thread hop, since the component may be destroyed while the posted call
        // waits.
        if (result && !IsDestroyed)
            SceneDirector.BeginUnload(Owner.Scene);
    }
}
