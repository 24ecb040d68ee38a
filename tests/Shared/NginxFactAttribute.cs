using System.Runtime.CompilerServices;
using Xunit;

namespace Tests.Shared;

/// <summary>A test that runs nginx: skipped where nginx is not installed, unless FIRST_SCENE_REQUIRE_TEST_TOOLS is "1".</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public const string Install = "needs nginx: apt-get install nginx-light";

    public NginxFactAttribute([CallerMemberName] string test = "")
    {
        if (Environment.GetEnvironmentVariable("FIRST_SCENE_REQUIRE_TEST_TOOLS") == "1" || NginxServer.Find() != null)
            return;
        Skip = Install;
        // The test run's summary lists a skipped test by its name only, so the name carries the reason.
        DisplayName = test + " (" + Install + ")";
    }
}
