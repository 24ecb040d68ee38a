/*
 * Builds a small scene tree to pin which components CommonUtil.FindObjectsOfType returns and in
 * what order. The engine is created per test and disposed after it, so objects do not leak into
 * other tests.
 */
using Engine.Scenes;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.framework.util;

public sealed class CommonUtilSceneQueryTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    public sealed class Marker : Component
    {
        public string Tag = "";
    }

    private static Marker Add(SceneObject owner, string tag)
    {
        var marker = owner.AddComponent<Marker>();
        marker.Tag = tag;
        return marker;
    }

    [Fact]
    public void Components_come_root_by_root_from_active_objects_of_the_active_scene()
    {
        var first = new SceneObject("first");
        var child = new SceneObject("child");
        child.SetParent(first);
        var hidden = new SceneObject("hidden");
        hidden.SetParent(first);
        var below = new SceneObject("below");
        // This object stays active itself and is left out only because its parent is switched off
        // below.
        below.SetParent(hidden);
        var second = new SceneObject("second");
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        // Markers are added out of tree order, so the expected result can only come from walking
        // the roots, parent before child.
        Add(second, "second");
        Add(child, "child");
        Add(first, "first");
        Add(below, "below");
        Add(kept, "kept");
        hidden.SetActive(false);

        var found = CommonUtil.FindObjectsOfType<Marker>();

        Assert.Equal(["first", "child", "second"], found.Select(m => m.Tag));
    }
}
