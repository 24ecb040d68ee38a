using System.Runtime.CompilerServices;
using Xunit;

namespace FirstScene.Tests;

/// <summary>
/// A test that needs <see cref="RootlessProcess"/>: skipped, with the reason, where none can be started, unless
/// FIRST_SCENE_REQUIRE_TEST_TOOLS is "1".
/// </summary>
public sealed class RootlessFactAttribute : FactAttribute
{
    public RootlessFactAttribute([CallerMemberName] string test = "")
    {
        if (Environment.GetEnvironmentVariable("FIRST_SCENE_REQUIRE_TEST_TOOLS") == "1" || RootlessProcess.MissingReason is not { } reason)
            return;
        Skip = reason;
        // The test run's summary lists a skipped test by its name only, so the name carries the reason.
        DisplayName = test + " (" + reason + ")";
    }
}
