/*
 * Checks that the placeholder scene draws its title and that clicking its button raises both the
 * Clicks count and the number shown in a box.
 */
using Engine.Gui;
using Tests.Shared;
using Xunit;

namespace Player.Tests;

public sealed class PlaceholderSceneTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Shows_the_title_and_counts_clicks_of_its_button()
    {
        var scene = PlaceholderScene.Build();
        _engine.RunFrames(1);
        Assert.Contains(PlaceholderScene.Title, _engine.Host.Gui.Texts);

        // Two clicks, each with frames of its own, show that the count adds up.
        for (var i = 0; i < 2; i++)
        {
            _engine.Host.Gui.ClickButton(PlaceholderScene.ButtonText);
            _engine.RunFrames(2);
        }

        Assert.Equal(2, scene.Clicks);
        Assert.NotNull(_engine.Host.Gui.Find(WidgetKind.Box, "Clicks: 2"));
    }
}
