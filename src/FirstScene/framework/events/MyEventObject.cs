using System.Collections;

namespace first_scene_common.framework_hotfix;

/// <summary>
/// The per-frame event hub and the host of the system's per-frame routines. Each set holds an action at most
/// once; delegate equality makes an action made afresh from the same method and target the same action.
/// </summary>
public class MyEventObject : SceneSingleton<MyEventObject>
{
    private readonly Hashtable drawGizmos;
    private readonly Hashtable updates;
    private Action?[]? tempUpdates;
    private readonly Hashtable lateUpdates;
    private readonly Hashtable appQuits;
    private readonly Hashtable onGUIs;
    private Action?[]? tempOnGUIs;

    public MyEventObject()
    {
        drawGizmos = [];
        updates = [];
        lateUpdates = [];
        appQuits = [];
        onGUIs = [];
    }

    public void RegisterUpdate(Action a) => Register(updates, a);
    public void UnregisterUpdate(Action a) => Unregister(updates, a);
    public void RegisterLateUpdate(Action a) => Register(lateUpdates, a);
    public void UnregisterLateUpdate(Action a) => Unregister(lateUpdates, a);
    public void RegisterOnGUI(Action a) => Register(onGUIs, a);
    public void UnregisterOnGUI(Action a) => Unregister(onGUIs, a);
    public void RegisterDrawGizmos(Action a) => Register(drawGizmos, a);
    public void UnregisterDrawGizmos(Action a) => Unregister(drawGizmos, a);
    public void RegisterappAppQuit(Action a) => Register(appQuits, a);
    public void UnregisterAppQuit(Action a) => Unregister(appQuits, a);

    internal Action?[]? UpdateScratch => tempUpdates;
    internal Action?[]? GuiScratch => tempOnGUIs;

    protected override void OnUpdate() => RunSnapshot(updates, ref tempUpdates);

    protected override void OnLateUpdate() => Walk(lateUpdates);

    protected override void OnGui()
    {
        if (!SwitchConfig.isEnableGuiLog)
            return;
        RunSnapshot(onGUIs, ref tempOnGUIs);
    }

    protected override void OnGizmos() => Walk(drawGizmos);

    protected override void OnQuit() => Walk(appQuits);

    private static void Register(Hashtable set, Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        set.Add(a, true);
    }

    private static void Unregister(Hashtable set, Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        set.Remove(a);
    }

    /// <summary>
    /// Runs a snapshot of the set taken into the scratch array, so actions may change any set meanwhile.
    /// The array grows only when the set outgrew it and is never shrunk; slots past the snapshot are cleared.
    /// </summary>
    private static void RunSnapshot(Hashtable set, ref Action?[]? scratch)
    {
        var count = set.Count;
        if (count == 0)
            return;
        if (scratch == null || scratch.Length < count)
            scratch = new Action?[count];
        set.Keys.CopyTo(scratch, 0);
        for (var i = 0; i < scratch.Length; i++)
        {
            if (i < count)
                scratch[i]!();
            else
                scratch[i] = null;
        }
    }

    /// <summary>Runs the set as it is walked; an action that changes this set ends the walk with an error.</summary>
    private static void Walk(Hashtable set)
    {
        if (set.Count == 0)
            return;
        foreach (DictionaryEntry entry in set)
            ((Action)entry.Key)();
    }
}
