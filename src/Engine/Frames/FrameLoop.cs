using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Threading;

namespace Engine.Frames;

/// <summary>
/// Runs one frame at a time. The order within a frame is fixed and tests rely on it:
/// <list type="number">
/// <item>callbacks queued for the main thread before the frame began, then log entries from other threads;</item>
/// <item>start hooks of components that have not started;</item>
/// <item>update pass;</item>
/// <item>routines that waited one frame or whose awaited operation finished, then those whose operation these steps finished;</item>
/// <item>late-update pass;</item>
/// <item>GUI pass(es), drawn by the GUI driver, each component's GUI hook laying out from the screen's corner,
/// then the gizmo pass when running as an editor.</item>
/// </list>
/// When a quit was requested, the frame is followed by the quit pass and the tear-down.
/// </summary>
public sealed class FrameLoop
{
    private static FrameLoop? _current;
    private readonly IGuiDriver? _gui;
    private readonly Action _drawComponents;
    private Component[] _snapshot = new Component[64];
    private int _snapshotCount;
    private Component[] _guiOrdered = new Component[64];
    private int _guiOrderedCount;

    public FrameLoop(IGuiDriver? gui)
    {
        _gui = gui;
        Action<Component> drawOne = c =>
        {
            gui!.BeginHook();
            c.InvokeGui();
        };
        _drawComponents = () =>
        {
            OrderSnapshotForGui();
            ForEachActive(drawOne, snapshot: _guiOrdered);
        };
        _current = this;
    }

    /// <summary>True once somebody asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True once the quit pass and the tear-down have run.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Asks the running application to quit after the current frame.</summary>
    public static void RequestQuit()
    {
        if (_current != null)
            _current.QuitRequested = true;
    }

    public void RunFrame()
    {
        if (HasQuit)
            throw new InvalidOperationException("the application has quit");
        FrameClock.FrameCount++;
        MainThread.RunQueued(Log.Exception);
        Log.Flush();

        TakeSnapshot();
        for (var i = 0; i < _snapshotCount; i++)
        {
            var c = _snapshot[i];
            if (!c.Started && !c.IsDestroyed && c.Owner.ActiveInHierarchy)
            {
                c.Started = true;
                Hooks.Guard(c.InvokeStart);
            }
        }

        ForEachActive(static c => c.InvokeUpdate());

        FrameClock.InRoutineStep = true;
        try
        {
            RoutineScheduler.RunDue();
        }
        finally
        {
            FrameClock.InRoutineStep = false;
        }

        ForEachActive(static c => c.InvokeLateUpdate());

        if (_gui != null)
            _gui.RunPasses(_drawComponents);
        if (AppFacts.IsEditor)
            ForEachActive(static c => c.InvokeGizmos());

        if (QuitRequested)
            Quit();
    }

    /// <summary>Runs the quit pass, then destroys every object.</summary>
    public void Quit()
    {
        if (HasQuit)
            return;
        QuitRequested = true;
        ForEachActive(static c => c.InvokeQuit(), requireStarted: false);
        SceneDirector.TearDown();
        HasQuit = true;
    }

    private void TakeSnapshot()
    {
        var live = SceneDirector.LiveComponents;
        if (_snapshot.Length < live.Count)
            _snapshot = new Component[Math.Max(live.Count, _snapshot.Length * 2)];
        for (var i = 0; i < live.Count; i++)
            _snapshot[i] = live[i];
        for (var i = live.Count; i < _snapshotCount; i++)
            _snapshot[i] = null!;
        _snapshotCount = live.Count;
    }

    /// <summary>Copies the snapshot into the GUI order: a stable sort by <see cref="Component.GuiOrder"/>, linear when already ordered.</summary>
    private void OrderSnapshotForGui()
    {
        TakeSnapshot();
        if (_guiOrdered.Length < _snapshot.Length)
            _guiOrdered = new Component[_snapshot.Length];
        for (var i = 0; i < _snapshotCount; i++)
        {
            var c = _snapshot[i];
            var j = i;
            for (; j > 0 && _guiOrdered[j - 1].GuiOrder > c.GuiOrder; j--)
                _guiOrdered[j] = _guiOrdered[j - 1];
            _guiOrdered[j] = c;
        }
        for (var i = _snapshotCount; i < _guiOrderedCount; i++)
            _guiOrdered[i] = null!;
        _guiOrderedCount = _snapshotCount;
    }

    /// <summary>
    /// Runs a hook of every started, live component on an active object, over a snapshot of the list (a fresh one
    /// unless <paramref name="snapshot"/>, already in order, is given).
    /// </summary>
    private void ForEachActive(Action<Component> hook, bool requireStarted = true, Component[]? snapshot = null)
    {
        if (snapshot == null)
            TakeSnapshot();
        var components = snapshot ?? _snapshot;
        for (var i = 0; i < _snapshotCount; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || (requireStarted && !c.Started) || !c.Owner.ActiveInHierarchy)
                continue;
            try
            {
                hook(c);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void Reset()
    {
        _current = null;
        FrameClock.FrameCount = 0;
        FrameClock.InRoutineStep = false;
        RoutineScheduler.Reset();
    }
}
