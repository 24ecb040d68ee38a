/*
 * Checks which code bundle HotFixCodeManager settles on during init, and which files it deletes
 * from the cache folder on the way. A test writes the built-in record and the cached files through
 * the fixture, runs init, and then reads the result from the manager's static state and the folder
 * listing. The files have to be in place before init, because the choice is made there. A cached
 * name has five pieces joined by underscores: version, minimum application version, time stamp,
 * size and MD5 digest.
 */
using first_scene_common.framework_hotfix;
using Xunit;

namespace FirstScene.Tests.hotfix;

public sealed class BundleChoiceTests : IDisposable
{
    private readonly HotFixFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Joined with a forward slash because some tests look for this exact text in ToInfoString.
    /// </summary>
    private string CachePath(string name) => _f.CacheDir + "/" + name;

    [Fact]
    public void A_newer_downloaded_bundle_with_a_matching_digest_is_used()
    {
        _f.WriteBuiltInRecord(3, 1000);
        // Version 5 beats the built-in version 3 although its time stamp 900 is below 1000: the
        // version is compared before the time stamp.
        var name = _f.WriteCachedBundle(5, 900);

        Assert.True(_f.Init());

        Assert.Equal(HotFixCodeManager.Status.inited, HotFixCodeManager.GetStatus());
        Assert.True(HotFixCodeManager.isUsingExternal);
        Assert.Equal(5, HotFixCodeManager.GetLatestVersion());
        Assert.Equal([name], _f.CachedFiles());
    }

    [Fact]
    public void The_status_is_initing_until_the_built_in_record_has_been_read()
    {
        _f.WriteBuiltInRecord(3, 1000);
        var calls = 0;

        HotFixCodeManager.init("http://127.0.0.1:1", _ => calls++);

        // init returns before the record has been read, so the callback cannot have run yet; it
        // arrives while the engine runs frames.
        Assert.Equal(HotFixCodeManager.Status.initing, HotFixCodeManager.GetStatus());
        Assert.Equal(0, calls);
        _f.Engine.RunUntil(() => calls > 0);
        Assert.Equal(HotFixCodeManager.Status.inited, HotFixCodeManager.GetStatus());
        Assert.Contains("host: http://127.0.0.1:1\n", HotFixCodeManager.ToInfoString());
    }

    [Fact]
    public void A_second_init_is_ignored_and_never_calls_back()
    {
        _f.WriteBuiltInRecord(3, 1000);
        _f.Init();
        var calls = 0;

        HotFixCodeManager.init(null, _ => calls++);
        // A callback that must not come cannot be waited for, so a few frames give a stray one
        // time to show up.
        _f.Engine.RunFrames(5);

        Assert.Equal(0, calls);
        Assert.Equal(HotFixCodeManager.Status.inited, HotFixCodeManager.GetStatus());
    }

    [Fact]
    public void Of_two_bundles_of_one_version_the_greater_time_stamp_stays()
    {
        _f.WriteBuiltInRecord(1, 1);
        var older = _f.WriteCachedBundle(4, 100);
        // With version 4 on both sides the time stamp decides, 200 over 100, and the loser is
        // deleted from the folder.
        var newer = _f.WriteCachedBundle(4, 200);

        _f.Init();

        Assert.Equal([newer], _f.CachedFiles());
        Assert.DoesNotContain(older, _f.CachedFiles());
        Assert.Contains("externalBundlePath: " + CachePath(newer) + "\n", HotFixCodeManager.ToInfoString());
    }

    [Fact]
    public void Of_two_bundles_of_one_version_and_time_stamp_the_one_listed_first_stays()
    {
        _f.WriteBuiltInRecord(1, 1);
        _f.WriteCachedBundle(4, 100, contents: "first");
        // Different contents give a different digest and so a different file name, which lets both
        // files share version and time stamp.
        _f.WriteCachedBundle(4, 100, contents: "second");
        // The listing order depends on the digests or the file system, so the expected name is
        // read from the folder before init deletes the other file.
        var listedFirst = _f.CachedFiles()[0];

        _f.Init();

        Assert.Equal([listedFirst], _f.CachedFiles());
    }

    [Fact]
    public void A_forced_bundle_wins_over_newer_ones_and_the_marker_stays()
    {
        _f.WriteBuiltInRecord(5, 500);
        var forced = _f.WriteCachedBundle(2, 100);
        _f.WriteCachedBundle(9, 900);
        // The marker holds the bare file name of the forced bundle. It makes version 2 win over
        // the built-in 5 and the cached 9, and the cached 9 is then deleted like any other loser.
        _f.WriteCachedFile("force_info.txt", System.Text.Encoding.UTF8.GetBytes(forced));

        _f.Init();

        Assert.True(HotFixCodeManager.isUsingExternal);
        Assert.Equal(2, HotFixCodeManager.GetLatestVersion());
        // In ordinal order digits come before letters, so the bundle name sorts ahead of the
        // marker.
        Assert.Equal([forced, "force_info.txt"], _f.CachedFiles().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_marker_naming_a_missing_file_forces_nothing_and_stays()
    {
        _f.WriteBuiltInRecord(5, 500);
        var older = _f.WriteCachedBundle(6, 100);
        var newest = _f.WriteCachedBundle(7, 100);
        // Turns a name starting with 6_100 into one starting with 1_100, which no file in the
        // folder has. The normal choice then applies: version 7 wins and 6 is deleted.
        _f.WriteCachedFile("force_info.txt", System.Text.Encoding.UTF8.GetBytes(older.Replace("6_", "1_")));

        _f.Init();

        Assert.Equal(7, HotFixCodeManager.GetLatestVersion());
        Assert.Equal([newest, "force_info.txt"], _f.CachedFiles().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_bundle_tied_with_the_built_in_record_is_kept_but_not_used()
    {
        _f.WriteBuiltInRecord(4, 100);
        // Version and time stamp both equal the built-in record's. A cached bundle has to be
        // strictly newer to be used, but as the best cached one it is still kept and reported.
        var name = _f.WriteCachedBundle(4, 100);

        _f.Init();

        Assert.False(HotFixCodeManager.isUsingExternal);
        Assert.Equal([name], _f.CachedFiles());
        var info = HotFixCodeManager.ToInfoString();
        Assert.Contains("externalBundlePath: " + CachePath(name) + "\n", info);
        // The md5 and build_time lines stay blank for a bundle known only by its file name.
        Assert.Contains("externalInfo:\nversion: 4\nmin_app_version: 100\nmd5: \nbuild_time: \nbuild_timestamp: 100\n\n", info);
    }

    /// <summary>
    /// The cases are a missing file (null), an empty one, JSON that is not an object, cut-off JSON,
    /// a text where a number belongs, and 99999999999, which exceeds the int maximum of 2147483647.
    /// Init still reports success, but without a record to compare with, even version 9 is neither
    /// used nor deleted.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"version\":")]
    [InlineData("{\"version\":\"five\"}")]
    [InlineData("{\"version\":99999999999}")]
    public void Without_a_readable_built_in_record_no_bundle_is_chosen(string? record)
    {
        if (record != null)
            _f.WriteBuiltInRecord(record);
        var name = _f.WriteCachedBundle(9, 900);

        Assert.True(_f.Init());

        Assert.Equal(HotFixCodeManager.Status.inited, HotFixCodeManager.GetStatus());
        Assert.Null(HotFixCodeManager.latestVersionInfo);
        Assert.Equal(0, HotFixCodeManager.GetLatestVersion());
        Assert.False(HotFixCodeManager.isUsingExternal);
        Assert.Equal([name], _f.CachedFiles());
    }

    [Fact]
    public void An_empty_record_object_is_a_record_of_version_0()
    {
        // An object without any known field still parses, leaving the version at its default of 0.
        // GetLatestVersion returns 0 for a missing record too, so only the null check on
        // latestVersionInfo tells the two apart.
        _f.WriteBuiltInRecord("{\"unknown\":1}");

        _f.Init();

        Assert.NotNull(HotFixCodeManager.latestVersionInfo);
        Assert.Equal(0, HotFixCodeManager.GetLatestVersion());
    }

    /// <summary>
    /// {bundle} and {md5} stand for the name and digest of a valid cached bundle. The two wide
    /// numbers are one above the int and long maximum, 2147483647 and 9223372036854775807, so the
    /// version and time stamp pieces fail to parse.
    /// </summary>
    public static TheoryData<string, string> Leftovers => new()
    {
        { "backup of a bundle", "{bundle}.old_downloaded_file_0+99" },
        { "letters only", "a_b_c_d_e" },
        { "four pieces", "3_100_5_6" },
        { "version too wide", "2147483648_100_5_6_{md5}" },
        { "time stamp too wide", "3_100_9223372036854775808_6_{md5}" },
        { "blank in a number", "3_100_ 5_6_{md5}" },
        { "digest of other contents", "3_100_5_6_0123456789abcdef0123456789abcdef" },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void Files_that_are_not_downloaded_bundles_are_deleted(string what, string pattern)
    {
        // The label only makes the case readable in the test output; the discard marks the
        // parameter as used.
        _ = what;
        _f.WriteBuiltInRecord(1, 1);
        var kept = _f.WriteCachedBundle(2, 2);
        var md5 = kept.Split('_')[4];
        // The bytes are copied from the valid bundle, so in the rows with {md5} the digest is
        // right and only the flaw in the name can cause the deletion.
        _f.WriteCachedFile(pattern.Replace("{bundle}", kept).Replace("{md5}", md5), File.ReadAllBytes(CachePath(kept)));

        _f.Init();

        Assert.Equal([kept], _f.CachedFiles());
        Assert.Equal(2, HotFixCodeManager.GetLatestVersion());
    }

    [Fact]
    public void Signed_numbers_and_an_upper_case_digest_make_a_version_name()
    {
        _f.WriteBuiltInRecord(1, 1);
        var name = _f.WriteCachedBundle(3, 5, upperCaseDigest: true);
        // Changes a name starting with 3_100_5 into +3_-7_5. Only the name changes, so the
        // upper-case digest still has to match the contents.
        var signed = "+" + name.Replace("_100_", "_-7_");
        File.Move(CachePath(name), CachePath(signed));

        _f.Init();

        Assert.True(HotFixCodeManager.isUsingExternal);
        Assert.Contains("min_app_version: -7\n", HotFixCodeManager.ToInfoString());
    }

    [Fact]
    public void Sub_folders_of_the_cache_folder_are_neither_scanned_nor_deleted()
    {
        _f.WriteBuiltInRecord(1, 1);
        var name = _f.WriteCachedBundle(3, 5);
        var sub = Path.Combine(_f.CacheDir, "sub");
        Directory.CreateDirectory(sub);
        // The bundle is valid and newer than the built-in version 1, so only its place in a sub
        // folder keeps it from being chosen.
        File.Move(CachePath(name), Path.Combine(sub, name));

        _f.Init();

        Assert.False(HotFixCodeManager.isUsingExternal);
        Assert.True(File.Exists(Path.Combine(sub, name)));
    }

    [Fact]
    public void A_missing_cache_folder_chooses_the_built_in_bundle()
    {
        _f.WriteBuiltInRecord(1, 1);

        _f.Init();

        Assert.False(HotFixCodeManager.isUsingExternal);
        // Init must not create the folder just to look into it.
        Assert.False(Directory.Exists(_f.CacheDir));
        Assert.Equal(1, HotFixCodeManager.GetLatestVersion());
    }

    [Fact]
    public void Info_text_of_a_fresh_manager_has_five_lines_each_ending_with_a_line_feed()
    {
        // The localInfo and externalInfo blocks are left out entirely while there is nothing to
        // show in them.
        Assert.Equal("status: none\nhost: \nlatestHotFixCodeFileName: \nexternalBundlePath: \nuseExternal:False\n",
            HotFixCodeManager.ToInfoString());
    }

    [Fact]
    public void Info_text_shows_the_built_in_record_after_init()
    {
        _f.WriteBuiltInRecord("{\"version\":7,\"min_app_version\":2,\"md5\":\"ab\",\"build_time\":\"t\",\"build_timestamp\":9}");

        _f.Init();

        Assert.Equal("status: inited\nhost: \nlatestHotFixCodeFileName: \nexternalBundlePath: \n"
            + "localInfo:\nversion: 7\nmin_app_version: 2\nmd5: ab\nbuild_time: t\nbuild_timestamp: 9\n\nuseExternal:False\n",
            HotFixCodeManager.ToInfoString());
    }

    /// <summary>
    /// Opening a FIFO for reading can block until a writer appears, which would hang init. Both
    /// names would matter if they were regular files: one claims version 9, above the real bundle's
    /// 3, and the other is the force marker.
    /// </summary>
    [Theory]
    [InlineData("9_100_1_10_0123456789abcdef0123456789abcdef")]
    [InlineData("force_info.txt")]
    public void A_FIFO_in_the_cache_folder_is_skipped_unopened_and_left_alone(string name)
    {
        _f.WriteBuiltInRecord(1, 1);
        _f.WriteCachedBundle(3, 5);
        using var fifo = new Fifo(CachePath(name));

        _f.Init();

        Assert.False(fifo.Opened);
        Assert.True(File.Exists(fifo.Path));
        Assert.True(HotFixCodeManager.isUsingExternal);
        Assert.Equal(3, HotFixCodeManager.GetLatestVersion());
    }
}
