/*
 * Checks the hub MyEventObject: which registered actions run in the update, late update, GUI,
 * gizmo and quit passes, and what happens when an action throws or changes a set while a pass is
 * running. Actions append names to _ran, frames are driven through HubEngine, and the tests then
 * compare _ran, the hub's scratch arrays and the entries caught by LogRecorder. The update pass
 * runs from a snapshot, while the late pass walks its set directly, so the same change made during
 * a pass has different results in the two.
 */
using Engine.Diagnostics;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using Xunit;

namespace FirstScene.Tests.framework.events;

public sealed class MyEventObjectTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the engine exists before the hub is asked for;
    /// the hub must be created inside this test's engine.
    /// </summary>
    private readonly HubEngine _engine = new();
    private readonly LogRecorder _log = new();
    private readonly MyEventObject _hub = MyEventObject.instance;
    private readonly List<string> _ran = [];

    /// <summary>
    /// One frame passes with empty sets before a test registers anything, so each test counts its
    /// frames from a hub that is already running.
    /// </summary>
    public MyEventObjectTests() => _engine.RunFrames(1);

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Each call makes a new closure, so two calls with the same name give two different actions. A
    /// test that needs the same action twice must keep it in a variable.
    /// </summary>
    private Action Note(string name) => () => _ran.Add(name);

    [Fact]
    public void An_action_registered_twice_is_refused_and_runs_once_per_frame()
    {
        var a = Note("a");
        _hub.RegisterUpdate(a);

        Assert.Throws<ArgumentException>(() => _hub.RegisterUpdate(a));
        _engine.RunFrames(2);

        // The refused call leaves the first registration in place, so two frames give two entries,
        // not four.
        Assert.Equal(["a", "a"], _ran);
    }

    [Fact]
    public void An_action_made_afresh_from_the_same_method_and_target_is_the_same_action()
    {
        // Each mention of Tick here makes a new delegate object. Delegates are equal when target
        // and method are equal, so the second registration is a duplicate and the removal finds
        // the first one.
        _hub.RegisterUpdate(Tick);
        Assert.Throws<ArgumentException>(() => _hub.RegisterUpdate(Tick));
        _hub.UnregisterUpdate(Tick);
        _engine.RunFrames(1);
        Assert.Empty(_ran);
    }

    private void Tick() => _ran.Add("tick");

    [Fact]
    public void Changes_made_during_the_update_pass_take_effect_from_the_next_frame()
    {
        var later = Note("later");
        Action? self = null;
        self = () =>
        {
            _ran.Add("self");
            _hub.UnregisterUpdate(self!);
            _hub.RegisterUpdate(later);
        };
        _hub.RegisterUpdate(self);

        // The first pass runs from a snapshot that holds only self, so later has to wait. By the
        // second frame self is gone, and only later is added to the list.
        _engine.RunFrames(1);
        Assert.Equal(["self"], _ran);

        _engine.RunFrames(1);
        Assert.Equal(["self", "later"], _ran);
    }

    [Fact]
    public void The_scratch_array_keeps_its_length_and_clears_slots_past_the_snapshot()
    {
        Action a = Note("a"), b = Note("b"), c = Note("c");
        _hub.RegisterUpdate(a);
        _hub.RegisterUpdate(b);
        _hub.RegisterUpdate(c);
        _engine.RunFrames(1);
        var scratch = _hub.UpdateScratch!;

        _hub.UnregisterUpdate(a);
        _hub.UnregisterUpdate(c);
        _ran.Clear();
        _engine.RunFrames(1);

        // Of three actions only b is left. It goes to slot 0, and slots 1 and 2 are set to null so
        // that the array does not keep a and c alive; the array itself is reused at its old
        // length.
        Assert.Same(scratch, _hub.UpdateScratch);
        Assert.Equal(3, scratch.Length);
        Assert.Equal(["b"], _ran);
        Assert.Equal([b, null, null], scratch);
    }

    [Fact]
    public void No_scratch_array_is_made_while_the_set_is_empty()
    {
        _engine.RunFrames(2);
        Assert.Null(_hub.UpdateScratch);
        Assert.Null(_hub.GuiScratch);
    }

    [Fact]
    public void An_error_of_an_update_action_ends_that_pass_only()
    {
        Action fail = () => throw new InvalidOperationException("action failed");
        Action x = Note("x"), y = Note("y");
        _hub.RegisterUpdate(fail);
        _hub.RegisterUpdate(x);
        _hub.RegisterUpdate(y);

        _engine.RunFrames(1);
        // The test assumes no order among the three actions but reads it from the snapshot:
        // whatever stands before fail has run. With x, fail, y the expected names are x after one
        // frame and x, x after two.
        var snapshot = _hub.UpdateScratch!;
        var before = snapshot.Take(Array.IndexOf(snapshot, fail)).Select(a => a == x ? "x" : "y").ToList();
        Assert.Equal(before, _ran);

        _engine.RunFrames(1);
        Assert.Equal(before.Concat(before), _ran);
        // The failing action stays registered and fails again in the second frame, which gives one
        // logged exception per frame.
        Assert.Equal(2, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Gui_actions_run_only_while_the_gui_switch_is_on()
    {
        _hub.RegisterOnGUI(Note("gui"));
        _engine.RunFrames(1);
        var scratch = _hub.GuiScratch;

        SwitchConfig.isEnableGuiLog = false;
        _hub.RegisterOnGUI(Note("second"));
        _engine.RunFrames(2);

        Assert.Equal(["gui"], _ran);
        // With the switch off no new snapshot is taken either: the array still has one slot
        // although two actions are registered.
        Assert.Same(scratch, _hub.GuiScratch);
        Assert.Single(scratch!);
    }

    [Fact]
    public void An_unreadable_switch_record_ends_the_gui_pass_before_any_action()
    {
        File.WriteAllText(Path.Combine(_engine.ResourcesPath, "switch_config.json"), "null");
        // Reset comes after the write, so that the next read of the switches meets the null
        // record.
        SwitchConfig.Reset();
        _hub.RegisterOnGUI(Note("gui"));

        _engine.RunFrames(1);

        Assert.Empty(_ran);
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    [Fact]
    public void A_late_action_that_unregisters_itself_ends_the_walk_and_the_rest_run_next_frame()
    {
        Action? self = null;
        self = () =>
        {
            _ran.Add("self");
            _hub.UnregisterLateUpdate(self!);
        };
        _hub.RegisterLateUpdate(self);
        _hub.RegisterLateUpdate(Note("b"));
        _hub.RegisterLateUpdate(Note("c"));

        // The place of self in the walk is not assumed. Actions before it run, then its own
        // removal breaks the walk with a logged exception, so it is the last name noted. With the
        // order b, self, c the list is b, self and before is 1; in the next frame b and c both
        // run.
        _engine.RunFrames(1);
        Assert.Equal("self", _ran[^1]);
        Assert.Equal(1, _log.Count(LogType.Exception));
        var before = _ran.Count - 1;

        _ran.Clear();
        _engine.RunFrames(1);
        Assert.Equal(["b", "c"], _ran.Order());
        Assert.InRange(before, 0, 2);
    }

    [Fact]
    public void Changing_another_set_during_a_walk_is_harmless()
    {
        _hub.RegisterLateUpdate(() => _hub.RegisterUpdate(Note("u")));
        _hub.RegisterLateUpdate(Note("late"));

        // The update pass of this frame is over when the late pass registers u, so u does not run
        // yet. The late set itself is unchanged, so its walk goes on to the end without an error.
        _engine.RunFrames(1);

        Assert.Equal(["late"], _ran);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Gizmo_and_quit_actions_run_in_their_passes()
    {
        _hub.RegisterDrawGizmos(Note("gizmo"));
        _hub.RegisterappAppQuit(Note("quit"));

        // A frame runs the gizmo action because HubEngine poses as an editor; the quit action
        // waits for Quit below.
        _engine.RunFrames(1);
        Assert.Equal(["gizmo"], _ran);

        _engine.Host.Frames.Quit();
        Assert.Equal(["gizmo", "quit"], _ran);
    }

    [Fact]
    public void Unregistering_what_is_not_there_does_nothing_and_null_is_refused()
    {
        _hub.UnregisterUpdate(Note("never"));
        _hub.UnregisterAppQuit(Note("never"));

        Assert.Throws<ArgumentNullException>(() => _hub.RegisterUpdate(null!));
        Assert.Throws<ArgumentNullException>(() => _hub.RegisterLateUpdate(null!));
        Assert.Throws<ArgumentNullException>(() => _hub.RegisterOnGUI(null!));
        Assert.Throws<ArgumentNullException>(() => _hub.RegisterDrawGizmos(null!));
        Assert.Throws<ArgumentNullException>(() => _hub.RegisterappAppQuit(null!));
        Assert.Throws<ArgumentNullException>(() => _hub.UnregisterUpdate(null!));
        Assert.Throws<ArgumentNullException>(() => _hub.UnregisterLateUpdate(null!));
        Assert.Throws<ArgumentNullException>(() => _hub.UnregisterOnGUI(null!));
        Assert.Throws<ArgumentNullException>(() => _hub.UnregisterDrawGizmos(null!));
        Assert.Throws<ArgumentNullException>(() => _hub.UnregisterAppQuit(null!));
    }

    [Fact]
    public void The_same_action_may_sit_in_several_sets()
    {
        var a = Note("a");
        _hub.RegisterUpdate(a);
        _hub.RegisterLateUpdate(a);

        _engine.RunFrames(1);

        // Duplicates are refused within one set, not across sets, so a single frame runs the
        // action once in each of the two passes.
        Assert.Equal(["a", "a"], _ran);
    }
}
