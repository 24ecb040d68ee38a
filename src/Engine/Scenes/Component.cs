using System.Collections;
using Engine.Frames;

namespace Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks; a hook that throws is written to
/// the log and does not stop the frame or other components.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    internal bool Started;
    internal List<Routine>? Routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>
    /// Place of this component's GUI hook within a pass: lower orders draw first, equal ones in creation order, so a
    /// higher order draws over a lower one.
    /// </summary>
    public int GuiOrder { get; set; }

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Runs <paramref name="body"/> as a routine of this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed)
            throw new InvalidOperationException("cannot start a routine on a destroyed component");
        var routine = new Routine(this, body);
        (Routines ??= []).Add(routine);
        routine.Step();
        return routine;
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (Routines == null)
            return;
        // Who waits for a routine hears of its end at once and may start another meanwhile.
        var stopping = Routines.ToArray();
        Routines.Clear();
        foreach (var routine in stopping)
            routine.Stop();
    }

    /// <summary>Destroys this component alone; its object stays.</summary>
    public void Destroy()
    {
        if (IsDestroyed || _owner == null)
            return;
        MarkDestroyed();
        _owner.Forget(this);
    }

    /// <summary>Runs inside <see cref="SceneObject.AddComponent{T}"/>.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Runs once, at the start of the first frame in which the component is live.</summary>
    protected virtual void OnStart() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnLateUpdate() { }

    /// <summary>Runs in every GUI pass; the place for immediate-mode GUI calls.</summary>
    protected virtual void OnGui() { }

    /// <summary>Runs after the GUI pass, only when the application runs as an editor.</summary>
    protected virtual void OnGizmos() { }

    protected virtual void OnQuit() { }

    protected virtual void OnDestroyed() { }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void InvokeCreate() => OnCreate();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeGui() => OnGui();
    internal void InvokeGizmos() => OnGizmos();
    internal void InvokeQuit() => OnQuit();

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        StopAllRoutines();
        Hooks.Guard(OnDestroyed);
    }

    internal void ForgetRoutine(Routine routine) => Routines?.Remove(routine);
}
