/*
 * Checks the lifetime of scene objects: what survives a scene load, when destruction takes effect,
 * and which changes to the object tree are refused. Objects are created straight into the active
 * scene of a test engine, and a Marker component on them records its own destruction. Some effects
 * are complete when the call returns while unloading waits for a frame, so it matters where a test
 * runs frames and where it does not.
 */
using Engine.Frames;
using Engine.Scenes;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Scenes;

public sealed class SceneDirectorTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Marker : Component
    {
        /// <summary>
        /// A count rather than a flag, so that being destroyed twice would be noticed.
        /// </summary>
        public int Destroyed { get; private set; }

        protected override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_the_others_are_destroyed()
    {
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kept child");
        keptChild.SetParent(kept);
        var keptMarker = keptChild.AddComponent<Marker>();
        // Called on the child, yet it is the root that must move to the kept scene, with the child
        // still below it.
        keptChild.KeepAcrossLoads();
        var gone = new SceneObject("gone");
        var goneMarker = gone.AddComponent<Marker>();
        // Taken before the load, since ActiveScene names the new scene afterwards.
        var oldScene = SceneDirector.ActiveScene;

        var next = SceneDirector.Load("next");

        Assert.False(oldScene.IsLoaded);
        Assert.Same(next, SceneDirector.ActiveScene);
        Assert.True(gone.IsDestroyed);
        Assert.True(goneMarker.IsDestroyed);
        // No frame has run since the load, so the others are destroyed by the time Load returns.
        Assert.Equal(1, goneMarker.Destroyed);
        Assert.False(keptMarker.IsDestroyed);
        Assert.True(keptChild.IsKeptAcrossLoads);
        Assert.Equal([kept], SceneDirector.KeptScene.RootObjects);
        // The search reaches into the kept scene and leaves out the destroyed marker.
        Assert.Equal([keptMarker], SceneDirector.FindComponents(typeof(Marker)));
    }

    [Fact]
    public void Unloading_a_scene_returns_at_once_and_destroys_its_objects_in_the_next_frame()
    {
        var marker = new SceneObject("in scene").AddComponent<Marker>();
        var scene = SceneDirector.ActiveScene;

        var operation = SceneDirector.BeginUnload(scene);

        Assert.False(operation.IsDone);
        Assert.False(marker.IsDestroyed);
        _engine.RunFrames(1);
        Assert.True(operation.IsDone);
        Assert.True(marker.IsDestroyed);
        Assert.False(scene.IsLoaded);
        // Another scene takes over as the active one, so new objects still have a place to go.
        Assert.NotSame(scene, SceneDirector.ActiveScene);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_their_components_once()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        var marker = child.AddComponent<Marker>();

        parent.Destroy();
        // The second call in the same frame must do nothing, or the marker would count 2.
        parent.Destroy();
        _engine.RunFrames(1);

        Assert.True(child.IsDestroyed);
        Assert.Equal(1, marker.Destroyed);
        Assert.Empty(SceneDirector.ActiveScene.RootObjects);
        Assert.Null(child.GetComponent<Marker>());
        Assert.Empty(SceneDirector.FindComponents(typeof(Marker), includeInactive: true));
    }

    [Fact]
    public void Destroyed_objects_can_neither_take_children_nor_components()
    {
        var dead = new SceneObject("dead");
        dead.Destroy();
        var alive = new SceneObject("alive");

        // No frame runs after Destroy, so the refusal holds from the call itself and not only once
        // a frame has passed.
        Assert.Throws<InvalidOperationException>(() => alive.SetParent(dead));
        Assert.Throws<InvalidOperationException>(() => dead.AddComponent<Marker>());
        // The refused call must leave the object as it was: without a parent and still a root of
        // its scene.
        Assert.Null(alive.Parent);
        Assert.Contains(alive, SceneDirector.ActiveScene.RootObjects);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);

        // Accepting this would close a loop of parent and child, in which a walk up the parents
        // never ends.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Same(parent, child.Parent);
    }

    [Fact]
    public void Quit_destroys_kept_objects_too()
    {
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        var marker = kept.AddComponent<Marker>();

        _engine.Host.Frames.Quit();

        Assert.True(marker.IsDestroyed);
        // No frame was run, so Quit itself did the destroying.
        Assert.Equal(0, FrameClock.FrameCount);
    }
}
