using System.Runtime.CompilerServices;
using Xunit;

namespace Tests.Shared;

/// <summary>
/// A test that opens a window. Skipped, with what to install, on a machine with neither a display nor Xvfb; never
/// skipped when FIRST_SCENE_REQUIRE_TEST_TOOLS is "1", as on the CI, where such a machine fails the test instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerMemberName] string test = "")
    {
        if (Environment.GetEnvironmentVariable("FIRST_SCENE_REQUIRE_TEST_TOOLS") == "1" || WindowDisplay.IsAvailable)
            return;
        Skip = WindowDisplay.Missing;
        // The test run's summary lists a skipped test by its name only, so the name carries the reason.
        DisplayName = test + " (" + WindowDisplay.Missing + ")";
    }
}
