/*
 * Checks how the FirstScene component acts on the boot's outcome. Without hot update logic it
 * calls the game's start entry, and a completion with true unloads the scene; with it, the
 * download logic's result decides whether the scene object is deactivated. FakeGameModule plays
 * the game and keeps its state in statics that last for the whole process, so each constructor
 * resets it before a test runs.
 */
using Engine.Diagnostics;
using Engine.Scenes;
using Xunit;
using FirstSceneComponent = first_scene_common.framework_hotfix.FirstScene;

namespace FirstScene.Tests.boot;

public sealed class FirstSceneWithHotUpdateOffTests : IDisposable
{
    private readonly BootFixture _f = new(hotFix: false);

    public FirstSceneWithHotUpdateOffTests() => FakeGameModule.Reset();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The neighbour is a second object in the same scene; it shows whether the whole scene was
    /// unloaded or only the component's owner. One frame is enough for the start to run.
    /// </summary>
    private (SceneObject Object, FirstSceneComponent Scene, SceneObject Neighbour) StartFirstScene()
    {
        var owner = new SceneObject("first scene");
        var scene = owner.AddComponent<FirstSceneComponent>();
        var neighbour = new SceneObject("neighbour");
        _f.HotFix.Engine.RunFrames(1);
        return (owner, scene, neighbour);
    }

    [Fact]
    public void The_game_start_entry_is_called_within_the_start_and_its_completion_unloads_the_first_scene()
    {
        var (owner, _, neighbour) = StartFirstScene();
        Assert.Equal(1, FakeGameModule.Calls);
        Assert.Contains("FirstScene report: useHotfixLogic=False, hotfixSuccess=True", _f.Messages);

        FakeGameModule.Callback!(true);
        // The completion only asks for the unload; the objects are destroyed in the next frame.
        Assert.False(owner.IsDestroyed);
        _f.HotFix.Engine.RunFrames(1);

        Assert.True(owner.IsDestroyed);
        Assert.True(neighbour.IsDestroyed);
    }

    [Fact]
    public void A_completion_with_false_leaves_the_first_scene_loaded()
    {
        var (owner, _, _) = StartFirstScene();

        FakeGameModule.Callback!(false);
        _f.HotFix.Engine.RunFrames(2);

        Assert.False(owner.IsDestroyed);
    }

    [Fact]
    public void A_completion_after_the_component_was_destroyed_does_nothing()
    {
        var (owner, scene, neighbour) = StartFirstScene();
        // Only the component goes, not its owner. The game still holds the completion, so calling
        // it must not unload the scene.
        scene.Destroy();

        FakeGameModule.Callback!(true);
        _f.HotFix.Engine.RunFrames(2);

        Assert.False(owner.IsDestroyed);
        Assert.False(neighbour.IsDestroyed);
    }
}

public sealed class FirstSceneWithAGameThatRaisesTests : IDisposable
{
    private readonly BootFixture _f = new(hotFix: false);

    /// <summary>
    /// The constructors of the other classes reset the flag, so the raising game does not leak into
    /// their tests.
    /// </summary>
    public FirstSceneWithAGameThatRaisesTests() => FakeGameModule.Reset(raise: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_start_entry_that_raises_is_written_and_the_first_scene_stays()
    {
        var owner = new SceneObject("first scene");
        owner.AddComponent<FirstSceneComponent>();

        _f.HotFix.Engine.RunFrames(2);

        // The exception is logged first, then the call that failed.
        Assert.Equal(
        [
            ("System.InvalidOperationException: game broke", LogType.Exception),
            ("Call StartScene.Start failed", LogType.Error),
        ], _f.Log.Entries.TakeLast(2));
        Assert.True(owner.ActiveSelf);
    }
}

public sealed class FirstSceneWithHotUpdateOnTests : IDisposable
{
    private readonly BootFixture _f = new();

    public FirstSceneWithHotUpdateOnTests() => FakeGameModule.Reset();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A result of true deactivates the object and false leaves it active. Neither destroys it or
    /// starts the game.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_download_logic_result_decides_whether_the_first_scene_steps_aside(bool result, bool staysActive)
    {
        var logic = BootFixture.NewLogic("done(" + (result ? "true" : "false") + ");");
        _f.WriteBundle(BootFixture.LoadDllConfig(logic.DllName), logic);
        var owner = new SceneObject("first scene");
        owner.AddComponent<FirstSceneComponent>();

        // This component keeps no list of reports, so the entry written when the logic completes
        // marks the end of the boot.
        _f.HotFix.Engine.RunUntil(() => _f.Messages.Contains("load code bundle success 2"));

        Assert.Equal(staysActive, owner.ActiveSelf);
        Assert.False(owner.IsDestroyed);
        Assert.Equal(0, FakeGameModule.Calls);
    }

    [Fact]
    public void Without_a_built_in_record_the_game_is_started()
    {
        File.Delete(Path.Combine(_f.HotFix.BuiltInDir, "config.txt"));
        new SceneObject("first scene").AddComponent<FirstSceneComponent>();

        _f.HotFix.Engine.RunUntil(() => FakeGameModule.Calls > 0);

        // Success is False here and True with the switch off, yet the game is started in both
        // cases.
        Assert.Contains("FirstScene report: useHotfixLogic=False, hotfixSuccess=False", _f.Messages);
    }
}
