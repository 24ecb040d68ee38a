/*
 * Checks that an update can be run through HotFixCodeManager after the boot has finished. Boot
 * runs init without a host and then LoadCode; in the code_loaded status that follows,
 * CheckLatestVersion and Download do nothing. PrepareUpdate takes a host and sets the status back
 * to inited, which opens the path of check and download again. The bundle loaded at boot stays in
 * place meanwhile, and the downloaded one is chosen at the next init.
 */
using Engine.Web;
using first_scene_common.framework_hotfix;
using Xunit;

namespace FirstScene.Tests.hotfix;

/// <summary>Loaded code starting a code update after the boot has left the manager without a host.</summary>
public sealed class CodeUpdateAfterBootTests : IDisposable
{
    private readonly CodeUpdateFixture _f = new();

    public CodeUpdateAfterBootTests() => _f.Hot.WriteBundle(HotFixFixture.Record([]));

    public void Dispose() => _f.Dispose();

    /// <summary>What the boot does: init without a host, then load the code of the chosen bundle.</summary>
    private void Boot(bool loadable = true)
    {
        // Without the bundle file init still succeeds, but LoadCode reports false.
        if (!loadable)
            File.Delete(Path.Combine(_f.Hot.BuiltInDir, "hotfix_code"));
        Assert.True(_f.Hot.Init());
        bool? loaded = null;
        HotFixCodeManager.LoadCode(null, false, ok => loaded = ok);
        _f.Hot.Engine.RunUntil(() => loaded != null);
        Assert.Equal(loadable, loaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_boot_loaded_code_checks_and_downloads_from_the_host_it_gives(bool codeLoaded)
    {
        var name = _f.ServeBundle(9, 900);
        _f.ServeVersionList(name + " true");
        Boot(loadable: codeLoaded);
        var bootedBundle = HotFixCodeManager.GetBundle();

        Assert.True(HotFixCodeManager.PrepareUpdate(_f.Server.BaseUrl));

        Assert.Equal(HotFixCodeManager.Status.inited, HotFixCodeManager.GetStatus());
        Assert.Contains("host: " + _f.Server.BaseUrl + "\n", HotFixCodeManager.ToInfoString());
        Assert.Equal((WebResult.Success, true), _f.Check());
        Assert.Equal(DownloadError.None, _f.Download());
        Assert.Equal([name], _f.Hot.CachedFiles());
        // The download changes the cache folder only; the bundle in use stays the same object.
        Assert.Same(bootedBundle, HotFixCodeManager.GetBundle());

        // Unloading, resetting and running init again plays the next start, where the downloaded
        // version 9 beats the built-in 5.
        HotFixCodeManager.UnloadBundle();
        HotFixCodeManager.ResetForTests();
        _f.Hot.Init();
        Assert.True(HotFixCodeManager.isUsingExternal);
        Assert.Equal(9, HotFixCodeManager.GetLatestVersion());
    }

    [Fact]
    public void Without_it_the_checks_and_downloads_of_loaded_code_take_no_effect()
    {
        _f.ServeVersionList(_f.ServeBundle(9, 900) + " true");
        Boot();
        var requests = _f.Server.RequestCount;
        var called = false;

        HotFixCodeManager.CheckLatestVersion((_, _) => called = true);
        HotFixCodeManager.Download(_ => called = true);
        // Both calls are dropped without a callback, so frames are run to show that no request
        // follows later either.
        _f.Hot.Engine.RunFrames(5);

        Assert.False(called);
        Assert.Equal(requests, _f.Server.RequestCount);
        Assert.Equal(HotFixCodeManager.Status.code_loaded, HotFixCodeManager.GetStatus());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_code_has_loaded_no_status_an_update_sets_loads_it_again(bool codeLoaded)
    {
        var name = _f.ServeBundle(9, 900);
        _f.ServeVersionList(name + " true");
        Boot(loadable: codeLoaded);
        var reports = new List<bool>();

        Assert.True(HotFixCodeManager.PrepareUpdate(_f.Server.BaseUrl));
        // PrepareUpdate has set the status to inited, from which LoadCode is normally accepted.
        // The status alone therefore cannot stop a second load; the manager has to remember that
        // code was loaded.
        HotFixCodeManager.LoadCode(null, false, reports.Add);
        if (!codeLoaded)
            _f.Hot.Engine.RunUntil(() => reports.Count > 0);
        else
        {
            _f.Hot.Engine.RunFrames(5);
            // The check and the download move the status on to bundle_downladed, and LoadCode is
            // tried once more from there.
            _f.Check();
            _f.Download();
            HotFixCodeManager.LoadCode(null, false, reports.Add);
            _f.Hot.Engine.RunFrames(5);
        }

        // A boot whose code failed to load may still try again: nothing of it is loaded for good.
        Assert.Equal(codeLoaded ? [] : [false], reports);
        Assert.Equal(codeLoaded ? HotFixCodeManager.Status.bundle_downladed : HotFixCodeManager.Status.code_load_failed, HotFixCodeManager.GetStatus());
    }

    [Fact]
    public void A_later_round_starts_without_the_download_record_of_an_earlier_one()
    {
        // The list names a bundle that is not served, so the first round ends with a failed
        // download on record.
        _f.ServeVersionList(CodeUpdateFixture.Name(9) + " true");
        Boot();
        Assert.True(HotFixCodeManager.PrepareUpdate(_f.Server.BaseUrl));
        Assert.Equal((WebResult.Success, true), _f.Check());
        Assert.NotEqual(DownloadError.None, _f.Download());

        // An empty list offers nothing, so no download is needed and Download succeeds without a
        // request. A record left from the first round would show up as another request for version
        // 9 or as its size of 10 in the total.
        _f.ServeVersionList("");
        Assert.True(HotFixCodeManager.PrepareUpdate(_f.Server.BaseUrl));
        Assert.Equal((WebResult.Success, false), _f.Check());
        var requests = _f.Server.RequestCount;

        Assert.Equal(DownloadError.None, _f.Download());
        Assert.Equal(requests, _f.Server.RequestCount);
        Assert.Equal(5, HotFixCodeManager.GetLatestVersion());
        Assert.False(HotFixCodeManager.GetDownloadProgress(out var total, out _));
        Assert.Equal(0, total);
    }

    public static TheoryData<string, HotFixCodeManager.Status> RefusingStates => new()
    {
        { "before init", HotFixCodeManager.Status.none },
        { "after init", HotFixCodeManager.Status.inited },
        { "after a check", HotFixCodeManager.Status.version_checked },
        { "after a download", HotFixCodeManager.Status.bundle_downladed },
    };

    [Theory]
    [MemberData(nameof(RefusingStates))]
    public void Before_the_boot_has_loaded_code_it_is_refused_in_every_status(string when, HotFixCodeManager.Status status)
    {
        _f.ServeVersionList(_f.ServeBundle(9, 900) + " true");
        if (status != HotFixCodeManager.Status.none)
            _f.Init();
        // Relies on the order of the enum: version_checked and the later bundle_downladed both
        // need the check to have run.
        if (status >= HotFixCodeManager.Status.version_checked)
            _f.Check();
        if (status == HotFixCodeManager.Status.bundle_downladed)
            _f.Download();
        // The text includes the host, so comparing it afterwards also shows that a refused call
        // does not take over the new host.
        var info = HotFixCodeManager.ToInfoString();

        Assert.False(HotFixCodeManager.PrepareUpdate("http://127.0.0.1:1"), when);

        Assert.Equal(status, HotFixCodeManager.GetStatus());
        Assert.Equal(info, HotFixCodeManager.ToInfoString());
    }
}
