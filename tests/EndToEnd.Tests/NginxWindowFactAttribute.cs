using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// A window run against nginx: skipped where nginx or xvfb-run is missing, unless FIRST_SCENE_REQUIRE_TEST_TOOLS is "1".
/// </summary>
public sealed class NginxWindowFactAttribute : FactAttribute
{
    public NginxWindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("FIRST_SCENE_REQUIRE_TEST_TOOLS") == "1")
            return;
        if (NginxServer.Find() == null)
            Skip = NginxFactAttribute.Install;
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(f => f.Length > 0 && File.Exists(Path.Combine(f, "xvfb-run"))))
            Skip = "needs an X display or Xvfb: apt-get install xvfb xauth";
    }
}
