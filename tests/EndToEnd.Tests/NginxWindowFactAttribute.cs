using System.Runtime.CompilerServices;
using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// A window run against nginx: skipped, with what to install, where nginx or a display (or Xvfb) is missing;
/// never skipped when FIRST_SCENE_REQUIRE_TEST_TOOLS is "1".
/// </summary>
public sealed class NginxWindowFactAttribute : FactAttribute
{
    public NginxWindowFactAttribute([CallerMemberName] string test = "")
    {
        if (Environment.GetEnvironmentVariable("FIRST_SCENE_REQUIRE_TEST_TOOLS") == "1")
            return;
        Skip = NginxServer.Find() == null ? NginxFactAttribute.Install : !WindowDisplay.IsAvailable ? WindowDisplay.Missing : null;
        if (Skip != null)
            DisplayName = test + " (" + Skip + ")";
    }
}
