/*
 * Exercises how HotFixAddressableManager picks a content version from a served text list, and
 * which paths the catalog hook then yields. A test serves its list through AddressableFixture,
 * runs init with the loopback address and then the check, which reads the application version that
 * init stored. The outcome shows in two separate places: the WebResult describes the request, the
 * status says whether a line was chosen. The manager, the white list and the hook are static
 * state, so the fixture resets both managers when it is created and when it is disposed.
 */
using System.Text;
using Engine.Catalog;
using Engine.Diagnostics;
using Engine.Web;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using Xunit;
using Status = first_scene_common.framework_hotfix.HotFixAddressableManager.Status;

namespace FirstScene.Tests.hotfix;

public sealed class AddressableVersionCheckTests : IDisposable
{
    private readonly AddressableFixture _f = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// A line fits when its name has number pieces, its application version is at most 100, its
    /// catalog is a plain name and its flag is true in any letter case. Two blanks, a leading byte
    /// order mark or a catalog with folders make the first line unfit, and a lone carriage return
    /// also ends a line. In the last row 0012 reads as 12, +100 as 100, and further pieces are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("1_100_5_0_x first false\n2_100_5_0_x second true", "second", 2)]
    [InlineData("1_101_5_0_x first true\r\n2_99_5_0_x second TRUE", "second", 2)]
    [InlineData("1_100_5_0_x  first true\n2_100_5_0_x second true", "second", 2)]
    [InlineData("a_b_c_d_e first true\r2_100_5_0_x second true", "second", 2)]
    [InlineData("\uFEFF1_100_5_0_x first true\n2_100_5_0_x second true", "second", 2)]
    [InlineData("1_100_5_0_x ../../outside true\n2_100_5_0_x second true", "second", 2)]
    [InlineData("0012_+100_5_0_x first true extra pieces", "first", 12)]
    public void The_first_fitting_line_of_the_list_is_chosen(string list, string catalog, int version)
    {
        _f.ServeVersionList(list);
        _f.Init(_f.Server.BaseUrl);

        Assert.Equal(WebResult.Success, _f.Check());

        Assert.Equal(Status.version_checked, HotFixAddressableManager.GetStatus());
        Assert.Equal(version, HotFixAddressableManager.GetLatestVersion());
        Assert.Equal(_f.PersistentDir + "/" + catalog + ".json", AddressableFixture.Rewrite("http://x/catalog_remote.json"));
        // The folder is built from the parsed numbers, not from the text of the list:
        // 0012_+100_5_0_x gives /addressable/12_5/.
        Assert.Equal(_f.Server.BaseUrl + "/addressable/" + version + "_5/" + catalog + ".hash", AddressableFixture.Rewrite("http://x/catalog.hash"));
    }

    [Fact]
    public void A_white_listed_device_also_takes_a_disabled_line()
    {
        _f.Server.Serve("/white_list.txt", "device-1 true");
        _f.ServeVersionList("1_100_5_0_x first false\n2_100_5_0_x second true");
        // The device has to be listed before the version check, which is where the white list
        // takes effect. Without it the disabled version 1 would be skipped and version 2 chosen.
        var listed = _f.Run(done => WhiteListDeviceManager.Check(_f.Server.BaseUrl, "device-1", ok => done(ok)));
        _f.Init(_f.Server.BaseUrl);

        _f.Check();

        Assert.True(listed);
        Assert.Equal(1, HotFixAddressableManager.GetLatestVersion());
    }

    /// <summary>
    /// The result and the status disagree on purpose here: the request itself worked, yet no line
    /// could be used, so callers have to look at the status as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9_100_5_0_x only_disabled false\n9_101_5_0_x too_new true")]
    public void A_list_without_a_fitting_line_fails_the_check_with_a_successful_request(string list)
    {
        _f.ServeVersionList(list);
        _f.Init(_f.Server.BaseUrl);

        Assert.Equal(WebResult.Success, _f.Check());

        Assert.Equal(Status.version_check_failed, HotFixAddressableManager.GetStatus());
        Assert.Equal(0, HotFixAddressableManager.GetLatestVersion());
    }

    [Fact]
    public void A_failed_list_request_reports_its_code_and_the_check_can_be_repeated()
    {
        _f.Init(_f.Server.BaseUrl);

        // No list is served yet, so the server's refusal arrives as a protocol error.
        Assert.Equal(WebResult.ProtocolError, _f.Check());
        Assert.Equal(Status.version_check_failed, HotFixAddressableManager.GetStatus());

        _f.ServeVersionList(AddressableFixture.VersionName + " catalog_3 true");
        Assert.Equal(WebResult.Success, _f.Check());
        Assert.Equal(Status.version_checked, HotFixAddressableManager.GetStatus());
        // Once a version is chosen a further check is refused, whereas a failed check may be
        // repeated.
        Assert.Equal(WebResult.DataProcessingError, _f.Check());
    }

    [Fact]
    public void A_list_longer_than_16_MiB_fails_the_check()
    {
        // The first line would fit, but the body is 30 bytes longer than 16 MiB, so the whole list
        // is rejected instead of being read up to the limit.
        _f.ServeVersionList(AddressableFixture.VersionName + " catalog_3 true\n" + new string('a', 16 * 1024 * 1024));
        _f.Init(_f.Server.BaseUrl);

        Assert.Equal(WebResult.DataProcessingError, _f.Check());

        Assert.Equal(Status.version_check_failed, HotFixAddressableManager.GetStatus());
        Assert.Equal(0, HotFixAddressableManager.GetLatestVersion());
    }

    /// <summary>
    /// The last value tells whether a warning is due. It is due when there is text but no line has
    /// the form of a version line; a well-formed line for application 101 and an empty body stay
    /// silent.
    /// </summary>
    public static TheoryData<string, byte[], bool> ListsWithoutVersionLines => new()
    {
        { "an HTML page", Encoding.UTF8.GetBytes("<html><body>Sign in to use this network</body></html>"), true },
        { "UTF-16 text", Encoding.Unicode.GetBytes(AddressableFixture.VersionName + " catalog_3 true"), true },
        { "only a line for a newer application", Encoding.UTF8.GetBytes("9_101_5_0_x too_new true"), false },
        { "an empty body", [], false },
    };

    [Theory]
    [MemberData(nameof(ListsWithoutVersionLines))]
    public void A_list_without_one_version_line_keeps_its_result_and_is_named_in_one_warning(string what, byte[] body, bool warns)
    {
        _ = what;
        _f.Server.Serve("/addressable/version.txt", body);
        _f.Init(_f.Server.BaseUrl);

        Assert.Equal(WebResult.Success, _f.Check());

        Assert.Equal(Status.version_check_failed, HotFixAddressableManager.GetStatus());
        var warnings = _log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message).ToList();
        if (warns)
            Assert.StartsWith("no version line in the list " + _f.Server.Url("/addressable/version.txt?a="), Assert.Single(warnings));
        else
            Assert.Empty(warnings);
    }

    [Fact]
    public void Without_a_host_init_succeeds_at_once_and_the_check_fails_at_once()
    {
        // A hook left over from earlier use must not survive a start without a host, so one is
        // planted here and expected to be gone.
        ContentCatalogs.InternalIdTransform = l => "set before";
        var calls = new List<object>();

        HotFixAddressableManager.init("", 100, ok => calls.Add(ok));
        HotFixAddressableManager.CheckLatestVersion(r => calls.Add(r));
        HotFixAddressableManager.Update(ok => calls.Add(ok));
        HotFixAddressableManager.init("", 100, ok => calls.Add(ok));

        // No engine frame runs in this test, so the four entries prove that each callback came
        // within its call, in call order.
        Assert.Equal([true, WebResult.DataProcessingError, false, false], calls);
        Assert.Null(ContentCatalogs.InternalIdTransform);
        Assert.Equal(Status.version_check_failed, HotFixAddressableManager.GetStatus());
    }

    /// <summary>
    /// A repeated name is accepted. One element that is not a text, or broken JSON, discards the
    /// whole list, and init still succeeds.
    /// </summary>
    [Theory]
    [InlineData("[\"a.bundle\",\"b.bundle\",\"a.bundle\"]", true)]
    [InlineData("null", false)]
    [InlineData("[1,2]", false)]
    [InlineData("[\"a.bundle\",null]", false)]
    [InlineData("{\"a.bundle\":1}", false)]
    [InlineData("[\"a.bundle\"", false)]
    public void Only_a_json_array_of_texts_lists_the_built_in_bundles(string list, bool listed)
    {
        _f.WriteLocalBundleList(list);
        _f.ServeVersionList(AddressableFixture.VersionName + " catalog_3 true");

        Assert.True(_f.Init(_f.Server.BaseUrl));
        _f.Check();

        var remote = _f.Server.BaseUrl + AddressableFixture.Folder + "a.bundle";
        Assert.Equal(listed ? _f.BuiltInDir + "/a.bundle" : remote, AddressableFixture.Rewrite("http://x/a/a.bundle"));
    }

    [Fact]
    public void The_information_text_of_a_fresh_manager_is_four_lines()
    {
        Assert.Equal("status: none\nhost: \nappVersion: 0\nlatestHotFixAddressFileName: \n", HotFixAddressableManager.ToInfoString());

        _f.Choose();

        // The last line shows the full version name from the list, not the catalog name.
        Assert.Equal("status: version_checked\nhost: " + _f.Server.BaseUrl + "\nappVersion: 100\nlatestHotFixAddressFileName: "
            + AddressableFixture.VersionName + "\n", HotFixAddressableManager.ToInfoString());
    }
}
