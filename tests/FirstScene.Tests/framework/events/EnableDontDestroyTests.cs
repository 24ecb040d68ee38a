/*
 * Checks that adding EnableDontDestroy to a nested object detaches it from its parent and puts it
 * in the kept scene, so that the next scene load destroys the parent but not the child.
 */
using Engine.Scenes;
using first_scene_common.framework_hotfix;
using Xunit;

namespace FirstScene.Tests.framework.events;

public sealed class EnableDontDestroyTests : IDisposable
{
    private readonly HubEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_child_object_becomes_top_level_and_survives_the_next_scene_load()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);

        child.AddComponent<EnableDontDestroy>();
        SceneDirector.Load("next");

        Assert.Null(child.Parent);
        Assert.True(parent.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Contains(child, SceneDirector.KeptScene.RootObjects);
    }
}
