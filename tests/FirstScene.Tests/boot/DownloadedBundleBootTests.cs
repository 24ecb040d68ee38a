/*
 * Checks what becomes of a downloaded code bundle that is chosen over the built-in one and then
 * does not reach the game. A start adds a ReportingBoot, which loads a bundle, calls its
 * download-logic entry and records the (UseHotfixLogic, HotfixSuccess) pair it is given.
 * HotFixCodeManager.ResetForTests stands for a new process between starts, while the files in the
 * cache folder carry over. The tests therefore run several starts in a row and look at the
 * reports, the log, the cached files and the list of refused names.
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
    /// The bundle's name follows this text in the log. Tests that expect no refusal search for this
    /// prefix, so it has to stay equal to the logged wording.
    /// </summary>
    private const string Refused = "downloaded code bundle failed to start; it is deleted and not fetched again: ";

    private readonly BootFixture _f = new();

    /// <summary>
    /// Every test begins with a working built-in bundle of version 1, so a start that drops the
    /// download has something to fall back on.
    /// </summary>
    public DownloadedBundleBootTests()
    {
        var builtIn = BootFixture.NewLogic();
        _f.WriteBundle(BootFixture.LoadDllConfig(builtIn.DllName), builtIn);
    }

    public void Dispose() => _f.Dispose();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private string RefusedList => Path.Combine(CommonUtil.cachePath, "hotfix_code_refused.txt");

    /// <summary>Writes <paramref name="bytes"/> as the downloaded bundle, forced by the marker; returns its name.</summary>
    private string WriteForcedDownload(byte[] bytes)
    {
        var name = _f.HotFix.WriteCachedBundle(2, 1, bytes);
        // The marker holds the bundle's name, so it can be written only after the bundle has been.
        _f.HotFix.WriteCachedFile("force_info.txt", Utf8(name));
        return name;
    }

    /// <summary>Starts the boot again as a new process would and runs frames until it has called the download-logic entry.</summary>
    private ReportingBoot NextStartUntilEntry()
    {
        HotFixCodeManager.ResetForTests();
        // The log keeps the messages of earlier starts, so the wait is for one more than before; a
        // plain search would succeed at once in the second start.
        var entered = _f.Messages.Count(m => m == "load code success 1");
        var boot = new Engine.Scenes.SceneObject("first scene").AddComponent<ReportingBoot>();
        _f.HotFix.Engine.RunUntil(() => _f.Messages.Count(m => m == "load code success 1") > entered);
        return boot;
    }

    private static byte[] DownloadedLogic(string body) => DownloadedLogic(body, out _);

    /// <summary>
    /// Each call compiles a module under a fresh name. Tests that complete the entry by hand need
    /// that name for BootFixture.DoneOf.
    /// </summary>
    private static byte[] DownloadedLogic(string body, out string dllName)
    {
        var logic = BootFixture.NewLogic(body);
        dllName = logic.DllName;
        return BootFixture.BundleBytes(BootFixture.LoadDllConfig(logic.DllName), logic);
    }

    /// <summary>
    /// Cases not listed in the switch, such as "entry raises", reach the default, so a misspelled
    /// name yields a bundle that works.
    /// </summary>
    private static byte[] BrokenBundle(string how)
    {
        var logic = BootFixture.NewLogic(how == "entry raises" ? "throw new System.InvalidOperationException(\"entry broke\");" : "done(true);");
        switch (how)
        {
            case "module missing":
                // The record and the load config both name this module, but only the other one is
                // packed. The config lists the missing one first.
                var missing = BootFixture.NewLogic();
                return HotFixFixture.BundleBytes(HotFixFixture.Record([logic.DllName, missing.DllName]),
                    (logic.DllName + ".bytes", logic.Image),
                    ("load_dll_config.txt", Utf8(BootFixture.LoadDllConfig(missing.DllName, logic.DllName))));
            case "no .NET module":
                // The text stands where the module's image belongs and opens with "MZ" as a real
                // one does, so only an attempt to load it shows the fault.
                return BootFixture.BundleBytes(BootFixture.LoadDllConfig(logic.DllName), (logic.DllName, Utf8("MZ this is no module")));
            case "entry missing":
                // The module itself is intact; only the class name in the config leads nowhere, so
                // the failure comes after loading.
                return BootFixture.BundleBytes(BootFixture.LoadDllConfig(logic.DllName).Replace("Logic.Entry", "Logic.Missing"), logic);
            case "no load_dll_config":
                return BootFixture.BundleBytes(null, logic);
            case "not a bundle":
                return Utf8("a body whose digest the name carries, but no bundle");
            case "completes with false":
                return DownloadedLogic("done(false);");
            default:
                return BootFixture.BundleBytes(BootFixture.LoadDllConfig(logic.DllName), logic);
        }
    }

    /// <summary>How a downloaded bundle fails to take over, and whether the built-in bundle still boots in that start.</summary>
    public static TheoryData<string, bool> BadBundles => new()
    {
        { "not a bundle", true },
        { "no load_dll_config", true },
        { "no .NET module", true },
        { "module missing", true },
        { "entry raises", false },
        { "entry missing", false },
        { "completes with false", false },
    };

    /// <summary>
    /// The built-in bundle still boots in the same start when the download fails before its entry
    /// is looked up. From the entry on (missing, raising or completing with false) the start is
    /// lost and reports (true, false).
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_downloaded_bundle_that_cannot_take_over_costs_at_most_that_start_and_is_refused_for_good(string how, bool builtInBootsNow)
    {
        var name = WriteForcedDownload(BrokenBundle(how));

        var boot = _f.Boot();

        Assert.Equal([(true, builtInBootsNow)], boot.Reports);
        Assert.Contains((Refused + name, LogType.Error), _f.Log.Entries);
        // The force marker lies in the cache too, so it must be gone along with the bundle.
        Assert.Empty(_f.HotFix.CachedFiles());
        Assert.Equal([name], File.ReadAllLines(RefusedList));
        Assert.False(HotFixCodeManager.isUsingExternal);

        HotFixCodeManager.ResetForTests();
        // A file turns up again under the refused name, this time without the marker. The next
        // start must remove it and boot version 1.
        _f.HotFix.WriteCachedFile(name, BrokenBundle(how));
        var next = _f.Boot();

        Assert.Equal([(true, true)], next.Reports);
        Assert.Equal(1, HotFixCodeManager.GetLatestVersion());
        Assert.Empty(_f.HotFix.CachedFiles());
        // Counted over both starts: the second one drops the file without logging the refusal
        // again.
        Assert.Single(_f.Log.Entries, e => e.Message.StartsWith(Refused, StringComparison.Ordinal));
    }

    [Fact]
    public void A_downloaded_logic_that_never_completes_is_tried_in_two_starts_and_refused_at_the_third()
    {
        // With an empty body the entry returns normally but never calls done, so the boot reports
        // nothing.
        var name = WriteForcedDownload(DownloadedLogic(""));

        for (var start = 0; start < 2; start++)
        {
            var boot = NextStartUntilEntry();
            Assert.Empty(boot.Reports);
            Assert.True(HotFixCodeManager.isUsingExternal);
            // Ends this start without a report, so its boot object is not left beside the next
            // one.
            boot.Owner.Destroy();
        }
        HotFixCodeManager.ResetForTests();
        // Boot can wait for a report here because the built-in logic, which calls done(true),
        // takes over.
        var third = _f.Boot();

        Assert.Equal([(true, true)], third.Reports);
        Assert.Equal(1, HotFixCodeManager.GetLatestVersion());
        Assert.Empty(_f.HotFix.CachedFiles());
        Assert.Equal([name], File.ReadAllLines(RefusedList));
        // This refusal has its own text and is a warning, unlike the error logged under the
        // Refused prefix.
        Assert.Contains(("downloaded code bundle " + name + " did not reach the game in 2 starts; it is deleted and not fetched again", LogType.Warning),
            _f.Log.Entries);
    }

    [Fact]
    public void A_downloaded_bundle_that_once_reached_the_game_is_not_refused_for_later_starts_that_end_early()
    {
        var name = WriteForcedDownload(DownloadedLogic("", out var logic));
        var first = NextStartUntilEntry();
        // Completes the parked entry by hand, which counts as reaching the game. It works only
        // after the entry has run, since that is what stores the completion.
        BootFixture.DoneOf(logic)!(true);
        Assert.Equal([(true, true)], first.Reports);

        // Three unfinished starts are one more than the two that get an unproven bundle refused.
        for (var start = 0; start < 3; start++)
            NextStartUntilEntry().Owner.Destroy();

        Assert.True(HotFixCodeManager.isUsingExternal);
        Assert.Contains(name, _f.HotFix.CachedFiles());
        Assert.False(File.Exists(RefusedList));
    }

    [Fact]
    public void A_built_in_bundle_that_cannot_take_over_is_kept_and_so_is_an_older_download()
    {
        // Replaces the working built-in bundle from the constructor with one whose entry raises.
        var broken = BootFixture.NewLogic("throw new System.InvalidOperationException(\"entry broke\");");
        _f.WriteBundle(BootFixture.LoadDllConfig(broken.DllName), broken);
        // Version 0 is below the built-in 1, so this download is not chosen, and it must not be
        // deleted for the built-in bundle's failure either.
        var older = _f.HotFix.WriteCachedBundle(0, 1);
        var builtIn = Path.Combine(_f.HotFix.BuiltInDir, "hotfix_code");
        var bytes = File.ReadAllBytes(builtIn);

        // Three starts go past the two-start limit for downloads, showing that no such count
        // applies to the built-in bundle.
        for (var start = 0; start < 3; start++)
        {
            HotFixCodeManager.ResetForTests();
            Assert.Equal([(true, false)], _f.Boot().Reports);
        }

        Assert.Equal(bytes, File.ReadAllBytes(builtIn));
        Assert.Equal([older], _f.HotFix.CachedFiles());
        Assert.DoesNotContain(_f.Log.Entries, e => e.Message.StartsWith(Refused, StringComparison.Ordinal));
        Assert.False(File.Exists(RefusedList));
    }
}
