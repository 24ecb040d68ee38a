/*
 * Checks that a headless host runs the frame loop for a given number of frames, a given time or
 * until the application quits, and that its settings reach the engine's static classes. The tests
 * drive the host of a small 320 by 200 engine and then read static state such as FrameClock and
 * AppFacts. That state belongs to the process and not to one host, so the last test dirties it on
 * purpose and expects a newly built host to reset it.
 */
using Engine.Frames;
using Engine.Gui;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scenes;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly TestEngine _engine = new(s => s with { ScreenWidth = 320, ScreenHeight = 200 });

    public void Dispose() => _engine.Dispose();

    private sealed class QuitAtFrame : Component
    {
        public long Frame { get; set; }
        public bool QuitRan { get; private set; }

        protected override void OnUpdate()
        {
            // The clock already shows the number of the running frame here: with Frame at 4 the
            // quit is requested inside the fourth update, and that frame still counts in the
            // result of Run.
            if (FrameClock.FrameCount == Frame)
                FrameLoop.RequestQuit();
        }

        protected override void OnQuit() => QuitRan = true;
    }

    [Fact]
    public void Run_stops_after_the_given_number_of_frames()
    {
        Assert.Equal(3, _engine.Host.Run(new RunLimit(Frames: 3), framesPerSecond: 1000));
        Assert.Equal(3, FrameClock.FrameCount);
        Assert.False(_engine.Host.Frames.HasQuit);
    }

    [Fact]
    public void Run_without_a_limit_runs_until_the_application_quits()
    {
        var quitter = new SceneObject("quitter").AddComponent<QuitAtFrame>();
        quitter.Frame = 4;

        Assert.Equal(4, _engine.Host.Run(new RunLimit(), framesPerSecond: 1000));
        Assert.True(quitter.QuitRan);
        // A quit is final for the host, so a further frame is refused rather than skipped.
        Assert.Throws<InvalidOperationException>(() => _engine.Host.RunFrame());
    }

    [Fact]
    public void Run_for_a_duration_stops_once_it_has_passed()
    {
        var frames = _engine.Host.Run(new RunLimit(Duration: TimeSpan.FromMilliseconds(50)), framesPerSecond: 1000);
        // The range is wide because the frame count depends on the machine; only ending without a
        // quit matters.
        Assert.InRange(frames, 1, 10_000);
        Assert.False(_engine.Host.Frames.HasQuit);
    }

    /// <summary>
    /// Null means no limit of that kind, and a limit counts as reached on equality: 2 of 2 frames,
    /// or 1.0 of 1.0 seconds.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1_000_000, 1e6, false)]
    [InlineData(2, null, 2, 0.0, true)]
    [InlineData(null, 1.0, 5, 1.0, true)]
    [InlineData(10, 1.0, 5, 0.5, false)]
    public void Limit_is_reached_by_frames_or_time_whichever_comes_first(int? frames, double? seconds, int ran, double elapsed, bool reached) =>
        Assert.Equal(reached, new RunLimit(frames, seconds is { } s ? TimeSpan.FromSeconds(s) : null).IsReached(ran, TimeSpan.FromSeconds(elapsed)));

    [Fact]
    public void Application_facts_come_from_the_settings_and_the_gui_draws_at_the_screen_size()
    {
        Assert.Equal(_engine.Settings.PersistentDataPath, AppFacts.PersistentDataPath);
        Assert.True(Directory.Exists(AppFacts.PersistentDataPath));
        Assert.True(Directory.Exists(AppFacts.TemporaryCachePath));
        Assert.Equal((320, 200), (AppFacts.ScreenWidth, AppFacts.ScreenHeight));
        Assert.Equal((320, 200), (_engine.Host.Gui.ScreenWidth, _engine.Host.Gui.ScreenHeight));
        Assert.Equal(_engine.Settings.Platform, AppFacts.Platform);
    }

    [Fact]
    public void A_new_host_starts_from_a_clean_engine()
    {
        // An object, a changed skin and two frames are the leftovers that must be gone below.
        new SceneObject("old");
        Ui.Skin.Box.FontSize = 99;
        _engine.RunFrames(2);

        using var folder = new TempFolder("fresh");
        using var fresh = new HeadlessHost(HostSettings.UnderRoot(folder.Path));

        Assert.Equal(0, FrameClock.FrameCount);
        Assert.Empty(SceneDirector.ActiveScene.RootObjects);
        Assert.NotEqual(99, Ui.Skin.Box.FontSize);
    }
}
