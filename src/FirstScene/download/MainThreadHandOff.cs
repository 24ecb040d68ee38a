using Engine.Threading;

namespace first_scene_common.framework_hotfix;

/// <summary>The download engine's way of reporting: work that must run on the main thread queues itself there when called elsewhere.</summary>
internal static class MainThreadHandOff
{
    /// <summary>True on the main thread; elsewhere queues <paramref name="again"/> to the main thread without waiting and answers false.</summary>
    public static bool OnMainThread(Action again)
    {
        if (MainThread.IsMainThread)
            return true;
        MainThread.Post(again);
        return false;
    }
}
