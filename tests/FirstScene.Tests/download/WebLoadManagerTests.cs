/*
 * Checks how WebLoadManager.Load turns a path into a URL and hands a finished LegacyLoader to its
 * callback, at once or on a later frame. LoadAndWait pumps engine frames until that callback has
 * run, and most tests go through it. The last test follows the full route of hot-loaded code:
 * modules are compiled, packed in a bundle, loaded from disk and called by name.
 */
using Engine.Content;
using Engine.Frames;
using Engine.Modules;
using Engine.Web;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.download;

public sealed class WebLoadManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Also works when the callback runs inside Load, because the condition is then already true
    /// when the wait begins.
    /// </summary>
    private LegacyLoader LoadAndWait(string path)
    {
        LegacyLoader? got = null;
        WebLoadManager.Load(path, l => got = l);
        _engine.RunUntil(() => got != null);
        return got!;
    }

    /// <summary>
    /// A colon alone is not the mark: the Windows drive path gets the prefix, while the jar and
    /// http addresses, which contain "://", stay as they are. Only the URL is compared, so the
    /// files need not exist; a load that finds nothing still calls back.
    /// </summary>
    [Theory]
    [InlineData("/a/b.txt", "file:///a/b.txt")]
    [InlineData("a/b.txt", "file://a/b.txt")]
    [InlineData("file:///a/b.txt", "file:///a/b.txt")]
    [InlineData("", "file://")]
    [InlineData("C:\\data\\hotfix_code", "file://C:\\data\\hotfix_code")]
    [InlineData("jar:file:///app.apk!/assets/x", "jar:file:///app.apk!/assets/x")]
    [InlineData("http://127.0.0.1:1/x", "http://127.0.0.1:1/x")]
    public void Path_without_a_scheme_mark_gets_the_file_prefix(string path, string url)
    {
        Assert.Equal(url, LoadAndWait(path).Url);
    }

    /// <summary>
    /// No frame is run between the call and the assertion, so the callback must have come
    /// synchronously.
    /// </summary>
    [Fact]
    public void Loader_done_at_its_first_test_is_handed_over_inside_the_call()
    {
        LegacyLoader? got = null;

        WebLoadManager.Load("jar:file:///app.apk!/x", l => got = l);

        Assert.NotNull(got);
        Assert.Equal("", got.Text);
    }

    /// <summary>
    /// The empty list right after Load proves that a file load is not handed over inside the call.
    /// The three extra frames would expose a second callback.
    /// </summary>
    [Fact]
    public void Local_file_calls_back_once_on_a_later_frame_with_its_text()
    {
        var path = _engine.Folder["config.txt"];
        File.WriteAllText(path, "{\"version\":4}");
        var calls = new List<(LegacyLoader Loader, long Frame)>();

        WebLoadManager.Load(path, l => calls.Add((l, FrameClock.FrameCount)));
        Assert.Empty(calls);
        _engine.RunUntil(() => calls.Count > 0);
        _engine.RunFrames(3);

        var (loader, frame) = Assert.Single(calls);
        Assert.True(frame > 0);
        Assert.Equal("{\"version\":4}", loader.Text);
    }

    /// <summary>
    /// The callback gets no error value for a missing file. Callers can tell by the empty text and
    /// the null bundle.
    /// </summary>
    [Fact]
    public void Missing_file_calls_back_with_empty_text_and_no_bundle()
    {
        var loader = LoadAndWait(_engine.Folder["hotfix_code/config.txt"]);

        Assert.Equal("", loader.Text);
        Assert.Null(loader.Bundle);
    }

    [Fact]
    public void Modules_of_a_loaded_bundle_bind_to_each_other_and_share_the_system_state()
    {
        // A fresh suffix keeps the assembly names unique, so a module loaded earlier in this
        // process can't be picked up instead.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var helper = ModuleCompiler.Compile("Helper_" + tag, """
            public static class Helper
            {
                public static object Hub() => first_scene_common.framework_hotfix.SceneSingleton<first_scene_common.framework_hotfix.MyEventObject>.instance;
            }
            """);
        // Refers to Helper, so the helper's bytes are passed to the compiler as a reference. It
        // reports true only if both modules see the same event object and the bundle handed in can
        // still deliver its config text.
        var logic = ModuleCompiler.Compile("Logic_" + tag, """
            public static class Entry
            {
                public static void Run(Engine.Content.ContentBundle bundle, System.Action<bool> done)
                {
                    var sameHub = Helper.Hub() == first_scene_common.framework_hotfix.MyEventObject.instance;
                    done(sameHub && bundle.LoadAsset("config.txt").Text == "{}");
                }
            }
            """, helper);
        var bundlePath = _engine.Folder["hotfix_code/hotfix_code"];
        ContentBundleWriter.WriteFile(bundlePath, new Dictionary<string, byte[]>
        {
            ["config.txt"] = "{}"u8.ToArray(),
            ["Helper_" + tag + ".dll.bytes"] = helper,
            ["Logic_" + tag + ".dll.bytes"] = logic,
        });
        // Taken before the modules are loaded, so the last assertion can show that loading them
        // did not replace the shared instance.
        var hub = MyEventObject.instance;

        var bundle = LoadAndWait(bundlePath).Bundle!;
        // The helper goes in first because the logic module binds to it.
        ModuleLoader.Load(bundle.LoadAsset("Helper_" + tag + ".dll.bytes")!.Bytes);
        ModuleLoader.Load(bundle.LoadAsset("Logic_" + tag + ".dll.bytes")!.Bytes);
        bool? reported = null;
        var called = CommonUtil.CallMethod("Logic_" + tag, "Entry", "Run", [bundle, (Action<bool>)(ok => reported = ok)]);

        Assert.True(called);
        // Stays null if Run never reaches done, and Assert.True fails on null as well as on false.
        Assert.True(reported);
        Assert.Same(hub, MyEventObject.instance);
    }
}
