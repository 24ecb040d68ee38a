/*
 * Checks what happens to a downloaded bundle when its boot fails: the bundle and its marker are
 * deleted, and the next start runs the built-in bundle. The constructor writes a working built-in
 * bundle, and each test then adds a download or replaces the built-in bundle before booting. A
 * download whose logic runs and completes with false is kept, and so are a failing built-in bundle
 * and an older download beside it.
 */
using System.Text;
using Engine.Diagnostics;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.hotfix;
using Xunit;

namespace FirstScene.Tests.boot;

/// <summary>Boots of a downloaded bundle (version 2, newer than the built-in record) beside a built-in bundle that works.</summary>
public sealed class DownloadedBundleBootTests : IDisposable
{
    /// <summary>
    /// The log entry continues with the deleted bundle's file name, so tests match either the full
    /// text or this start.
    /// </summary>
    private const string Deleted = "downloaded code bundle failed to start and is deleted: ";

    private readonly BootFixture _f = new();

    public DownloadedBundleBootTests()
    {
        var builtIn = BootFixture.NewLogic();
        _f.WriteBundle(BootFixture.LoadDllConfig(builtIn.DllName), builtIn);
    }

    public void Dispose() => _f.Dispose();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Writes <paramref name="bytes"/> as the downloaded bundle, forced by the marker; returns its name.</summary>
    private string WriteForcedDownload(byte[] bytes)
    {
        var name = _f.HotFix.WriteCachedBundle(2, 1, bytes);
        _f.HotFix.WriteCachedFile("force_info.txt", Utf8(name));
        return name;
    }

    /// <summary>
    /// Each case stops the start at a different step: opening the bundle, reading its config,
    /// loading its modules, finding the entry or running it. "entry raises" takes the default
    /// branch with a throwing body; an unknown name would get a working bundle there.
    /// </summary>
    private static byte[] BrokenBundle(string how)
    {
        var logic = BootFixture.NewLogic(how == "entry raises" ? "throw new System.InvalidOperationException(\"entry broke\");" : "done(true);");
        switch (how)
        {
            case "module missing":
                var missing = BootFixture.NewLogic();
                // The record and the config both name a module whose bytes are absent. The entry
                // itself works, so the deletion is due to the failed module alone; in a built-in
                // bundle the same gap still ends in success.
                return HotFixFixture.BundleBytes(HotFixFixture.Record([logic.DllName, missing.DllName]),
                    (logic.DllName + ".bytes", logic.Image),
                    ("load_dll_config.txt", Utf8(BootFixture.LoadDllConfig(missing.DllName, logic.DllName))));
            case "entry missing":
                return BootFixture.BundleBytes(BootFixture.LoadDllConfig(logic.DllName).Replace("Logic.Entry", "Logic.Missing"), logic);
            case "no load_dll_config":
                return BootFixture.BundleBytes(null, logic);
            case "not a bundle":
                return Utf8("a body whose digest the name carries, but no bundle");
            default:
                return BootFixture.BundleBytes(BootFixture.LoadDllConfig(logic.DllName), logic);
        }
    }

    [Theory]
    [InlineData("entry raises")]
    [InlineData("entry missing")]
    [InlineData("module missing")]
    [InlineData("no load_dll_config")]
    [InlineData("not a bundle")]
    public void A_downloaded_bundle_that_cannot_take_over_is_deleted_with_its_marker_and_the_next_start_runs_the_built_in_one(string how)
    {
        var name = WriteForcedDownload(BrokenBundle(how));

        _f.Boot();

        Assert.Contains((Deleted + name, LogType.Error), _f.Log.Entries);
        Assert.Empty(_f.HotFix.CachedFiles());
        Assert.False(HotFixCodeManager.isUsingExternal);
        Assert.Equal(1, HotFixCodeManager.GetLatestVersion());

        // Clears the manager to imitate a new process start. The engine, the files and the log
        // carry over from the first boot.
        HotFixCodeManager.ResetForTests();
        var next = _f.Boot();

        Assert.Equal([(true, true)], next.Reports);
        // The log covers both boots, so a single entry proves that the second one deleted nothing.
        Assert.Single(_f.Log.Entries, e => e.Message.StartsWith(Deleted, StringComparison.Ordinal));
    }

    [Fact]
    public void A_downloaded_logic_that_completes_with_false_keeps_its_bundle_and_marker()
    {
        // Completing with false is an answer from logic that did take over, not a failed start, so
        // no error is logged.
        var logic = BootFixture.NewLogic("done(false);");
        var name = WriteForcedDownload(BootFixture.BundleBytes(BootFixture.LoadDllConfig(logic.DllName), logic));

        var boot = _f.Boot();

        Assert.Equal([(true, false)], boot.Reports);
        // Sorted because the order of a folder listing is not something to rely on.
        Assert.Equal([name, "force_info.txt"], _f.HotFix.CachedFiles().Order(StringComparer.Ordinal));
        Assert.True(HotFixCodeManager.isUsingExternal);
        Assert.Equal(0, _f.Count(LogType.Error));
    }

    [Fact]
    public void A_built_in_bundle_that_cannot_take_over_is_kept_and_so_is_an_older_download()
    {
        var broken = BootFixture.NewLogic("throw new System.InvalidOperationException(\"entry broke\");");
        _f.WriteBundle(BootFixture.LoadDllConfig(broken.DllName), broken);
        // Version 0 is below the built-in version 1, so this download is not the one being booted
        // and must survive the failure.
        var older = _f.HotFix.WriteCachedBundle(0, 1);
        var builtIn = Path.Combine(_f.HotFix.BuiltInDir, "hotfix_code");
        var bytes = File.ReadAllBytes(builtIn);

        var boot = _f.Boot();

        Assert.Equal([(true, false)], boot.Reports);
        Assert.Equal(bytes, File.ReadAllBytes(builtIn));
        Assert.Equal([older], _f.HotFix.CachedFiles());
        Assert.DoesNotContain(_f.Log.Entries, e => e.Message.StartsWith(Deleted, StringComparison.Ordinal));
    }
}
