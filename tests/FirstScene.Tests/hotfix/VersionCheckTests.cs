using System.Text;
using Engine.Diagnostics;
using Engine.Web;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using Xunit;
using static FirstScene.Tests.hotfix.CodeUpdateFixture;

namespace FirstScene.Tests.hotfix;

public sealed class VersionCheckTests : IDisposable
{
    private readonly CodeUpdateFixture _f = new();
    private readonly LogRecorder _log = new();

    /// <summary>
    /// Disposes in reverse order of creation: the recorder was created after the fixture.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>Version lists against the built-in bundle 5/1000 on application version 150: the version to run next.</summary>
    public static TheoryData<string, string, bool, int> Lists => new()
    {
        { "the first fitting line wins though a later one is newer", Name(4) + " true\n" + Name(9) + " true", false, 5 },
        { "a newer first line", Name(9) + " true\n" + Name(8) + " true", true, 9 },
        { "an equal version with a greater time stamp", Name(5, 1001) + " true", true, 5 },
        { "the built-in bundle itself", Name(5) + " true", false, 5 },
        { "a disabled line is skipped", Name(9) + " false\n" + Name(7) + " true", true, 7 },
        { "a minimum application version above 150 is skipped", Name(9, minAppVersion: 151) + " true\n" + Name(7, minAppVersion: 150) + " true", true, 7 },
        {
            "lines without two pieces or with words that are not flags are skipped",
            "\n" + Name(9) + "\n" + Name(9) + " yes\n" + Name(9) + " true maybe\n" + Name(9) + " true \n" + Name(9) + "  true\n" + Name(9) + "\ttrue\n" + Name(7) + " true",
            true, 7
        },
        { "flags in any letter case, pieces after the third ignored", Name(9) + " TRUE False extra", true, 9 },
        { "carriage returns end lines alone or before a line feed", Name(1) + " false\r\n" + Name(2) + " false\r" + Name(9) + " True", true, 9 },
        { "a name that is not a version name is version 0 for every application", "latest true\n" + Name(9) + " true", false, 5 },
        { "a byte-order mark spoils the first name", "\uFEFF" + Name(9) + " true\n" + Name(8) + " true", false, 5 },
        { "no fitting line", Name(9) + " false", false, 5 },
        { "an empty list", "", false, 5 },
    };

    /// <summary>
    /// The first enabled line that fits the application ends the search, and its version is then
    /// compared with the current one. With 4 before 9, the 4 is chosen, is older than 5, and
    /// nothing is downloaded. With 9 disabled before 7, the 7 is chosen and needed. On equal
    /// versions the time stamp decides, so 5/1001 beats 5/1000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void The_version_list_decides_whether_a_bundle_is_downloaded(string what, string list, bool needed, int latestVersion)
    {
        // The text just labels the row in the test output.
        _ = what;
        _f.Init();
        _f.ServeVersionList(list);

        Assert.Equal((WebResult.Success, needed), _f.Check());

        Assert.Equal(HotFixCodeManager.Status.version_checked, HotFixCodeManager.GetStatus());
        // When no download is needed, the latest version stays that of the built-in bundle, 5.
        Assert.Equal(latestVersion, HotFixCodeManager.GetLatestVersion());
    }

    /// <summary>
    /// The disabled 9 stands before the enabled 7, so a result of 9 shows that the device's listing
    /// overrides the flag; an unlisted device would get 7.
    /// </summary>
    [Fact]
    public void A_white_listed_device_also_takes_disabled_lines()
    {
        _f.Init();
        _f.Server.Serve("/white_list.txt", "device-7 true");
        bool? listed = null;
        // The white list check must finish before the version check, which reads the device's
        // listing when it picks a line.
        WhiteListDeviceManager.Check(_f.Server.BaseUrl, "device-7", ok => listed = ok);
        _f.Hot.Engine.RunUntil(() => listed != null);
        _f.ServeVersionList(Name(9) + " false\n" + Name(7) + " true");

        Assert.Equal((WebResult.Success, true), _f.Check());
        Assert.Equal(9, HotFixCodeManager.GetLatestVersion());
    }

    [Fact]
    public void A_failed_list_request_reports_its_result_and_the_check_may_be_repeated()
    {
        _f.Init();
        // No list is served yet, so the request itself fails; version_check_failed is a state from
        // which a new check may start.
        Assert.Equal((WebResult.ProtocolError, false), _f.Check());
        Assert.Equal(HotFixCodeManager.Status.version_check_failed, HotFixCodeManager.GetStatus());

        _f.ServeVersionList(Name(9) + " true");
        Assert.Equal((WebResult.Success, true), _f.Check());
        Assert.Equal(9, HotFixCodeManager.GetLatestVersion());
    }

    [Fact]
    public void A_check_is_refused_while_one_runs_and_after_one_succeeded()
    {
        _f.Init();
        _f.ServeVersionList(Name(9) + " true");
        // Counts callbacks by weight: the accepted first check adds 1, a refused one would add
        // 100. A total of 1 therefore proves that the first answered once and the others stayed
        // silent.
        var refused = 0;

        HotFixCodeManager.CheckLatestVersion((_, _) => refused++);
        HotFixCodeManager.CheckLatestVersion((_, _) => refused += 100);
        _f.Hot.Engine.RunUntil(() => HotFixCodeManager.GetStatus() == HotFixCodeManager.Status.version_checked);
        HotFixCodeManager.CheckLatestVersion((_, _) => refused += 100);
        _f.Hot.Engine.RunFrames(5);

        Assert.Equal(1, refused);
        Assert.Equal(1, _f.Server.RequestCount);
    }

    [Fact]
    public void Nothing_to_download_makes_the_download_succeed_at_once()
    {
        _f.Init();
        // Version 4 is older than the built-in 5, so the check leaves nothing to fetch.
        _f.ServeVersionList(Name(4) + " true");
        _f.Check();
        var requests = _f.Server.RequestCount;
        DownloadError? result = null;

        HotFixCodeManager.Download(error => result = error);

        // No frame runs between the call and this line, so the callback must come from within
        // Download itself.
        Assert.Equal(DownloadError.None, result);
        Assert.Equal(HotFixCodeManager.Status.bundle_downladed, HotFixCodeManager.GetStatus());
        Assert.Equal(requests, _f.Server.RequestCount);
        Assert.False(HotFixCodeManager.GetDownloadProgress(out var total, out var progress));
        Assert.Equal((0, 0), (total, progress));
    }

    [Fact]
    public void A_forced_line_naming_the_downloaded_bundle_switches_to_it_without_a_download()
    {
        // At 4/400 the cached bundle is older than the built-in 5/1000, so init prefers the
        // built-in one and just the forced line can bring about the switch.
        var cached = _f.Hot.WriteCachedBundle(4, 400);
        _f.Init();
        Assert.False(HotFixCodeManager.isUsingExternal);
        _f.ServeVersionList(cached + " true true");

        Assert.Equal((WebResult.Success, false), _f.Check());

        Assert.True(HotFixCodeManager.isUsingExternal);
        // The switch is kept on disk: force_info.txt holds the name of the forced bundle.
        Assert.Equal(cached, _f.ForceMarker());
        Assert.Equal(4, HotFixCodeManager.GetLatestVersion());
    }

    [Fact]
    public void A_line_naming_the_built_in_bundle_switches_back_to_it_and_empties_the_cache_folder()
    {
        var cached = _f.Hot.WriteCachedBundle(7, 700);
        // The marker names the cached bundle, so init starts on it; the marker must also be gone
        // once the folder is emptied.
        _f.Hot.WriteCachedFile("force_info.txt", System.Text.Encoding.UTF8.GetBytes(cached));
        _f.Init();
        Assert.True(HotFixCodeManager.isUsingExternal);
        // Name(5) has the version and time stamp of the built-in record, 5/1000, which is how the
        // line is recognised as the built-in bundle.
        _f.ServeVersionList(Name(5) + " true true");

        Assert.Equal((WebResult.Success, false), _f.Check());

        Assert.False(HotFixCodeManager.isUsingExternal);
        Assert.Empty(_f.Hot.CachedFiles());
        Assert.Equal(5, HotFixCodeManager.GetLatestVersion());
    }

    [Fact]
    public void Without_a_built_in_record_any_fitting_line_is_downloaded()
    {
        // With no record there is no version to beat, so even version 1, below the usual 5, is
        // needed.
        File.Delete(Path.Combine(_f.Hot.BuiltInDir, "config.txt"));
        _f.Init();
        _f.ServeVersionList(Name(1) + " true");

        Assert.Equal((WebResult.Success, true), _f.Check());
        Assert.Equal(1, HotFixCodeManager.GetLatestVersion());
        Assert.False(HotFixCodeManager.GetDownloadProgress(out var total, out _));
        // The total is known before any download starts: it is the size piece of the version name,
        // the 10 in 1_100_1000_10_.
        Assert.Equal(10, total);
    }

    [Fact]
    public void A_list_longer_than_16_MiB_fails_the_check_and_a_later_check_may_follow()
    {
        _f.Init();
        // The first line alone would fit and be chosen, so the failure comes from the length: that
        // line and its line feed put the body 52 bytes over 16 MiB.
        _f.ServeVersionList(Name(9) + " true\n" + new string('a', 16 * 1024 * 1024));

        Assert.Equal((WebResult.DataProcessingError, false), _f.Check());
        Assert.Equal(HotFixCodeManager.Status.version_check_failed, HotFixCodeManager.GetStatus());

        _f.ServeVersionList(Name(9) + " true");
        Assert.Equal((WebResult.Success, true), _f.Check());
    }

    [Fact]
    public void A_list_whose_reading_fails_ends_the_check_as_failed_with_the_error_logged()
    {
        // A version record holding null cannot say which lines fit this application.
        File.WriteAllText(Path.Combine(_f.Hot.Engine.Settings.ResourcesPath, "version.json"), "null");
        // Must follow the write, so that the version is read from the changed file.
        VersionEx.Reset();
        _f.Init();
        _f.ServeVersionList(Name(9) + " true");

        Assert.Equal((WebResult.DataProcessingError, false), _f.Check());

        Assert.Equal(HotFixCodeManager.Status.version_check_failed, HotFixCodeManager.GetStatus());
        // The request succeeded, but the exception raised while reading the list is caught, logged
        // once and reported through the callback as DataProcessingError.
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    /// <summary>
    /// The last value tells whether a warning is due: it is when a body with text holds no line
    /// that parses as a version line. A disabled line or one for a newer application still counts
    /// as a version line, and an empty body stays silent.
    /// </summary>
    public static TheoryData<string, byte[], bool> ListsWithoutVersionLines => new()
    {
        { "an HTML page", Encoding.UTF8.GetBytes("<html>\n<body>Sign in to use this network</body>\n</html>"), true },
        { "UTF-16 text", Encoding.Unicode.GetBytes(Name(9) + " true"), true },
        { "a byte-order mark before the only line", Encoding.UTF8.GetBytes("\uFEFF" + Name(9) + " true"), true },
        { "a page with one version line in it", Encoding.UTF8.GetBytes("<html>\n" + Name(4) + " true"), false },
        { "only lines that do not fit", Encoding.UTF8.GetBytes(Name(9) + " false\n" + Name(9, minAppVersion: 151) + " true"), false },
        { "an empty body", [], false },
    };

    [Theory]
    [MemberData(nameof(ListsWithoutVersionLines))]
    public void A_list_without_one_version_line_keeps_its_result_and_is_named_in_one_warning(string what, byte[] body, bool warns)
    {
        _ = what;
        _f.Init();
        // Served as raw bytes, so that the UTF-16 and byte-order mark rows arrive unchanged.
        _f.Server.Serve("/hotfix_code/version.txt", body);

        Assert.Equal((WebResult.Success, false), _f.Check());

        var warnings = _log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message).ToList();
        // Compares just the start, since the address goes on after "a=" and more text may follow.
        if (warns)
            Assert.StartsWith("no version line in the list " + _f.Server.Url("/hotfix_code/version.txt?a="), Assert.Single(warnings));
        else
            Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("the head of the list", true)]
    [InlineData("a line below the one taken", false)]
    public void A_version_passed_over_for_a_newer_application_is_logged_once_when_it_comes_before_the_one_taken(string what, bool atHead)
    {
        _ = what;
        _f.Init();
        var tooNew = Name(9, minAppVersion: 999) + " true\n" + Name(8, minAppVersion: 999) + " true\n";
        _f.ServeVersionList(atHead ? tooNew : Name(5) + " true\n" + tooNew);

        Assert.Equal((WebResult.Success, false), _f.Check());

        var notes = _log.Entries.Where(e => e.Message.Contains("needs application version", StringComparison.Ordinal)).ToList();
        if (atHead)
            Assert.Equal(("version 9 needs application version 999; this application is " + AppVersion, LogType.Info), Assert.Single(notes));
        else
            Assert.Empty(notes);
    }
}
