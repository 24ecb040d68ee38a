/*
 * Serves a content version list whose first two lines need application version 999 while the
 * fixture starts the manager as version 100, then checks which line is chosen and what is logged.
 */
using Engine.Diagnostics;
using Engine.Web;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using Xunit;

namespace FirstScene.Tests.hotfix;

public sealed class AddressableNewerApplicationTests : IDisposable
{
    private readonly AddressableFixture _f = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void A_content_version_for_a_newer_application_at_the_head_of_the_list_is_logged_once()
    {
        // The second piece of a name is the application version it needs, so 4_999 and 3_999 are
        // passed over and 2_100 is chosen.
        _f.ServeVersionList("4_999_5_0_x fourth true\n3_999_5_0_x third true\n2_100_5_0_x second true");
        _f.Init(_f.Server.BaseUrl);

        Assert.Equal(WebResult.Success, _f.Check());

        Assert.Equal(2, HotFixAddressableManager.GetLatestVersion());
        // Both skipped lines could give a note; Assert.Single below allows only the one about
        // version 4, the first in the list.
        var notes = _log.Entries.Where(e => e.Message.Contains("needs application version", StringComparison.Ordinal)).ToList();
        Assert.Equal(("version 4 needs application version 999; this application is " + AddressableFixture.AppVersion, LogType.Info),
            Assert.Single(notes));
    }
}
