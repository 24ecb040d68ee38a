/*
 * Checks the lifetime of the MyEventObject hub behind SceneSingleton: when it is created, which
 * copy wins when a second appears, and how it fares when scenes load or its object is destroyed.
 * HubEngine gives each test an engine of its own. The first access to instance makes a kept
 * object, unless a scene object has already brought a hub.
 */
using Engine.Scenes;
using first_scene_common.framework_hotfix;
using Xunit;

namespace FirstScene.Tests.framework.events;

public sealed class SceneSingletonTests : IDisposable
{
    private readonly HubEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_first_access_makes_one_kept_object_named_after_the_hub_type()
    {
        var hub = MyEventObject.instance;

        Assert.Equal("first_scene_common.framework_hotfix.MyEventObject", hub.Owner.Name);
        Assert.True(hub.Owner.IsKeptAcrossLoads);
        Assert.Same(hub, SceneSingleton<MyEventObject>.instance);
        Assert.Single(SceneDirector.KeptScene.RootObjects);

        SceneDirector.Load("next");
        _engine.RunFrames(1);

        Assert.Same(hub, MyEventObject.instance);
        Assert.False(hub.IsDestroyed);
    }

    [Fact]
    public void A_second_hub_elsewhere_removes_its_own_object_and_the_first_stays()
    {
        var hub = MyEventObject.instance;
        var other = new SceneObject("other");

        other.AddComponent<MyEventObject>();

        // The duplicate removes its owner as soon as it is added; no frame has to pass.
        Assert.True(other.IsDestroyed);
        Assert.Same(hub, MyEventObject.instance);
        Assert.False(hub.IsDestroyed);
    }

    [Fact]
    public void A_second_hub_on_the_hub_object_takes_the_hub_with_it_and_the_next_access_starts_empty()
    {
        var hub = MyEventObject.instance;
        hub.RegisterUpdate(() => throw new InvalidOperationException("must be gone"));

        // A duplicate destroys its owner, and here that is the first hub's owner as well, so both
        // go.
        hub.Owner.AddComponent<MyEventObject>();

        Assert.True(hub.IsDestroyed);
        var fresh = MyEventObject.instance;
        Assert.NotSame(hub, fresh);
        _engine.RunFrames(2);
        // The scratch array is made only when there are actions to run, so null after two frames
        // shows that the throwing action was not carried over.
        Assert.Null(fresh.UpdateScratch);
    }

    [Fact]
    public void A_hub_that_a_scene_brings_becomes_the_instance()
    {
        var carrier = new SceneObject("scene hub");
        var brought = carrier.AddComponent<MyEventObject>();

        Assert.Same(brought, MyEventObject.instance);
        // Becoming the instance does not make a brought hub's object kept, unlike an object that
        // instance creates itself.
        Assert.False(brought.Owner.IsKeptAcrossLoads);
    }

    [Fact]
    public void A_destroyed_hub_object_makes_the_next_access_create_a_new_hub()
    {
        var hub = MyEventObject.instance;
        hub.Owner.Destroy();

        var next = MyEventObject.instance;

        Assert.NotSame(hub, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void Routines_on_the_hub_outlive_scene_loads()
    {
        var steps = 0;
        MyEventObject.instance.StartRoutine(Count());
        SceneDirector.Load("next");
        _engine.RunFrames(3);

        // Four steps come from three frames: the routine takes its first step without waiting for
        // a frame, and each frame then adds one.
        Assert.Equal(4, steps);

        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }
}
