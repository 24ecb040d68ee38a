/*
 * Runs the download step of HotFixCodeManager against a loopback server. The path is init, then a
 * version check that picks a bundle name from the served list, then a download that verifies the
 * bytes and stores them in the cache folder under that name. InitAndCheck brings the manager to
 * the state a download needs. Outcomes are read from the DownloadError, the manager's status, the
 * cached files and the recorded log, and a failed download can be repeated without a new check.
 */
using Engine.Diagnostics;
using first_scene_common.framework_hotfix;
using LogRecorder = FirstScene.Tests.framework.util.LogRecorder;
using Xunit;
using static FirstScene.Tests.hotfix.CodeUpdateFixture;

namespace FirstScene.Tests.hotfix;

public sealed class BundleDownloadTests : IDisposable
{
    private readonly CodeUpdateFixture _f = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The list must be served before Check, which fetches it from the host given to init.
    /// </summary>
    private void InitAndCheck(string list)
    {
        _f.Init();
        _f.ServeVersionList(list);
        _f.Check();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bundle_lands_in_the_cache_folder_and_replaces_every_other_file(bool upperCaseDigest)
    {
        var old = _f.Hot.WriteCachedBundle(3, 300);
        // The marker forces version 3 over the built-in 5, so an external bundle is already in use
        // before the download. An unforced download then has to remove both the old bundle and the
        // marker, or version 3 would win again at the next init.
        _f.Hot.WriteCachedFile("force_info.txt", System.Text.Encoding.UTF8.GetBytes(old));
        var name = _f.ServeBundle(9, 900, upperCaseDigest: upperCaseDigest);
        InitAndCheck(name + " true");
        Assert.True(HotFixCodeManager.isUsingExternal);

        Assert.Equal(DownloadError.None, _f.Download());

        Assert.Equal(HotFixCodeManager.Status.bundle_downladed, HotFixCodeManager.GetStatus());
        Assert.Equal([name], _f.Hot.CachedFiles());
        Assert.True(HotFixCodeManager.isUsingExternal);
        Assert.Equal(9, HotFixCodeManager.GetLatestVersion());
        // The info text uses forward slashes, while the folder path may hold backslashes on
        // Windows.
        Assert.Contains("externalBundlePath: " + _f.Hot.CacheDir.Replace('\\', '/') + "/" + name + "\n", HotFixCodeManager.ToInfoString());
        Assert.Contains("externalInfo:\nversion: 9\nmin_app_version: 100\n", HotFixCodeManager.ToInfoString());
    }

    [Fact]
    public void A_forced_bundle_is_named_by_the_marker()
    {
        var name = _f.ServeBundle(9, 900);
        // The second flag on the line forces the bundle; the download then writes its name into
        // force_info.txt.
        InitAndCheck(name + " true true");

        Assert.Equal(DownloadError.None, _f.Download());

        Assert.Equal(name, _f.ForceMarker());
        Assert.Equal([name, "force_info.txt"], _f.Hot.CachedFiles().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Progress_is_reported_only_while_the_download_runs()
    {
        var name = _f.ServeBundle(9, 900);
        InitAndCheck(name + " true");
        // The fourth piece of a version name is the bundle's size in bytes.
        var size = int.Parse(name.Split('_')[3]);

        Assert.False(HotFixCodeManager.GetDownloadProgress(out var total, out var progress));
        // After the check the total is already known from the name, although the method returns
        // false because nothing is running.
        Assert.Equal((size, 0), (total, progress));
        DownloadError? result = null;
        HotFixCodeManager.Download(error => result = error);
        Assert.True(HotFixCodeManager.GetDownloadProgress(out total, out progress));
        Assert.Equal(size, total);
        // How much has arrived by now depends on timing, so only the range is checked.
        Assert.InRange(progress, 0, size);
        _f.Hot.Engine.RunUntil(() => result != null);

        Assert.False(HotFixCodeManager.GetDownloadProgress(out _, out progress));
        Assert.Equal(0, progress);
    }

    [Fact]
    public void Contents_that_do_not_match_the_digest_fail_keep_the_previous_choice_and_may_be_fetched_again()
    {
        var name = _f.ServeBundle(9, 900);
        InitAndCheck(name + " true");
        // Zero bytes of exactly the named length, so that the digest and not the size is what
        // fails.
        _f.Server.Serve("/hotfix_code/" + name, new byte[int.Parse(name.Split('_')[3])]);

        Assert.Equal(DownloadError.CheckHashFailed, _f.Download());

        Assert.Equal(HotFixCodeManager.Status.bundle_download_failed, HotFixCodeManager.GetStatus());
        Assert.False(HotFixCodeManager.isUsingExternal);
        Assert.Empty(_f.Hot.CachedFiles());

        // The same arguments pack the same bytes under the same name, so this puts the right
        // contents back. Download is accepted directly from the failed status.
        _f.ServeBundle(9, 900);
        Assert.Equal(DownloadError.None, _f.Download());
        Assert.True(HotFixCodeManager.isUsingExternal);
        Assert.Equal([name], _f.Hot.CachedFiles());
    }

    [Fact]
    public void A_bundle_the_server_does_not_have_fails_the_download()
    {
        // The name is well formed and passes the check, but no file is served under it.
        InitAndCheck(Name(9) + " true");

        Assert.NotEqual(DownloadError.None, _f.Download());
        Assert.Equal(HotFixCodeManager.Status.bundle_download_failed, HotFixCodeManager.GetStatus());
        Assert.False(HotFixCodeManager.isUsingExternal);
    }

    /// <summary>
    /// The expected error follows the piece at fault. Path separators, which could lead out of the
    /// cache folder, give FileOperationFailed; a size of zero or less gives DownloadSizeError; a
    /// digest that is not exactly 32 hex digits gives CheckHashFailed.
    /// </summary>
    public static TheoryData<string, string, DownloadError> UnfetchableNames => new()
    {
        { "no digest piece", "9_100_900_10_", DownloadError.CheckHashFailed },
        { "not a version name", "latest", DownloadError.CheckHashFailed },
        { "a folder before the name", "../../9_100_900_10_0123456789abcdef0123456789abcdef", DownloadError.FileOperationFailed },
        { "a backslash in the digest piece", "9_100_900_10_..\\..\\x", DownloadError.FileOperationFailed },
        { "a negative size", "9_100_900_-10_0123456789abcdef0123456789abcdef", DownloadError.DownloadSizeError },
        { "size 0, which the engine takes for unknown", "9_100_900_0_0123456789abcdef0123456789abcdef", DownloadError.DownloadSizeError },
        { "a short digest", "9_100_900_10_0123456789abcdef", DownloadError.CheckHashFailed },
        { "a digest with a letter that is no hex digit", "9_100_900_10_0123456789abcdef0123456789abcdeg", DownloadError.CheckHashFailed },
        { "a digest one digit too long", "9_100_900_10_0123456789abcdef0123456789abcdef0", DownloadError.CheckHashFailed },
    };

    [Theory]
    [MemberData(nameof(UnfetchableNames))]
    public void A_name_that_cannot_be_fetched_safely_fails_at_once_without_a_request(string what, string name, DownloadError error)
    {
        _ = what;
        InitAndCheck(name + " true true");
        var requests = _f.Server.RequestCount;
        DownloadError? result = null;

        // The callback runs inside this call, so the result is checked before the engine runs any
        // frame.
        HotFixCodeManager.Download(e => result = e);

        Assert.Equal(error, result);
        Assert.Equal(HotFixCodeManager.Status.bundle_download_failed, HotFixCodeManager.GetStatus());
        // The frames give a late request or file write the chance to show up.
        _f.Hot.Engine.RunFrames(5);
        Assert.Equal(requests, _f.Server.RequestCount);
        // The engine's whole folder is searched, because a name such as ../../9_100 could land
        // outside the cache folder.
        Assert.DoesNotContain(Directory.GetFiles(_f.Hot.Engine.Folder.Path, "*", SearchOption.AllDirectories),
            f => Path.GetFileName(f).StartsWith("9_", StringComparison.Ordinal));
        Assert.Equal(1, _log.Count(LogType.Error));
    }

    [Fact]
    public void A_download_the_engine_cannot_start_fails_and_may_be_tried_again()
    {
        var name = _f.ServeBundle(9, 900);
        InitAndCheck(name + " true");
        // A file at this path keeps the engine from creating its folder there. The failure has to
        // reach the callback as an error and be logged once, and removing the file is enough for a
        // second try.
        var blocker = Path.Combine(CommonUtil.cachePath, "download_cache");
        File.WriteAllText(blocker, "a file where the engine wants its folder");

        Assert.Equal(DownloadError.FileOperationFailed, _f.Download());
        Assert.Equal(HotFixCodeManager.Status.bundle_download_failed, HotFixCodeManager.GetStatus());
        Assert.Equal(1, _log.Count(LogType.Exception));

        File.Delete(blocker);
        Assert.Equal(DownloadError.None, _f.Download());
    }

    [Fact]
    public void Download_is_refused_before_a_check_and_while_a_download_runs()
    {
        var name = _f.ServeBundle(9, 900);
        _f.Init();
        // Counts callbacks from calls made at the wrong time: a download before the check, a
        // download and a check during a download, and a download after a finished one. Refused
        // calls drop their callback, so it stays 0.
        var refused = 0;
        HotFixCodeManager.Download(_ => refused++);
        _f.ServeVersionList(name + " true");
        _f.Check();

        DownloadError? result = null;
        HotFixCodeManager.Download(error => result = error);
        HotFixCodeManager.Download(_ => refused++);
        HotFixCodeManager.CheckLatestVersion((_, _) => refused++);
        _f.Hot.Engine.RunUntil(() => result != null);
        HotFixCodeManager.Download(_ => refused++);
        _f.Hot.Engine.RunFrames(5);

        Assert.Equal(DownloadError.None, result);
        Assert.Equal(0, refused);
    }

    [Fact]
    public void A_file_where_the_cache_folder_should_be_is_named_once_and_the_update_goes_on_without_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_f.Hot.CacheDir)!);
        // A plain file takes the folder's path. Init and the check still work without a cache, and
        // only the download fails, since it has nowhere to put the bundle.
        File.WriteAllText(_f.Hot.CacheDir, "in the way");
        _f.Init();
        _f.ServeVersionList(_f.ServeBundle(9, 900) + " true");

        Assert.Equal((Engine.Web.WebResult.Success, true), _f.Check());
        Assert.Equal(DownloadError.FileOperationFailed, _f.Download());

        // The problem is met in more than one step, yet one warning is all that is logged beyond
        // plain information.
        var (message, type) = Assert.Single(_log.Entries, e => e.Type != LogType.Info);
        Assert.Equal(LogType.Warning, type);
        Assert.Contains(_f.Hot.CacheDir + " is a file, not a folder", message, StringComparison.Ordinal);
        Assert.Equal("in the way", File.ReadAllText(_f.Hot.CacheDir));
    }
}
