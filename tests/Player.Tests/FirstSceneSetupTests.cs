/*
 * Builds the first scene through FirstSceneSetup, then checks its root objects and, by running
 * engine frames, the game it starts. SwitchConfig is reset before and after each test, because its
 * static settings would otherwise carry over into the next one.
 */
using Engine.Gui;
using Engine.Scenes;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace Player.Tests;

public sealed class FirstSceneSetupTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public FirstSceneSetupTests() => SwitchConfig.Reset();

    public void Dispose()
    {
        _engine.Dispose();
        SwitchConfig.Reset();
    }

    [Fact]
    public void The_first_scene_holds_the_log_console_before_the_boot_component()
    {
        FirstSceneSetup.Build(logConfiguration: true);

        // Roots are read by index, so swapping the two objects fails the test even when both
        // exist.
        var roots = SceneDirector.ActiveScene.RootObjects;
        Assert.Equal(2, roots.Count);
        Assert.NotNull(roots[0].GetComponent<LogHandler>());
        Assert.NotNull(roots[1].GetComponent<FirstScene>());
    }

    [Fact]
    public void With_hot_update_off_the_first_frame_starts_the_game_and_it_can_be_played()
    {
        FirstSceneSetup.Build(logConfiguration: true);
        // The game shows its board once it has its look, a few frames after it starts.
        _engine.RunUntil(() => _engine.Host.Gui.Texts.Contains("Noughts and Crosses"));

        // A blank caption marks a free cell. One click must lead to both an X and an O, so the
        // answering move has to arrive within these two frames.
        _engine.Host.Gui.ClickButton(" ");
        _engine.RunFrames(2);

        Assert.NotNull(_engine.Host.Gui.Find(WidgetKind.Button, "X"));
        Assert.NotNull(_engine.Host.Gui.Find(WidgetKind.Button, "O"));
    }
}
