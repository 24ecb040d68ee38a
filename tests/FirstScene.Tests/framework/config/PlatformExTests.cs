/*
 * Checks the mapping from the run-time platform and pointer size to the build platform.
 */
using Xunit;
using Engine.Platform;
using first_scene_common.framework_hotfix;

namespace FirstScene.Tests.framework.config;

public sealed class PlatformExTests
{
    /// <summary>
    /// The pointer size matters in the Windows player cases: 8 gives win64, 4 gives win, and 2
    /// gives unknown. Editors and Linux have no build platform of their own here and fall to
    /// android, so a Windows editor does not map to win64.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.MacDesktop, 8, Platform.OSXUniversal)]
    [InlineData(HostPlatform.WindowsDesktop, 8, Platform.win64)]
    [InlineData(HostPlatform.WindowsDesktop, 4, Platform.win)]
    [InlineData(HostPlatform.WindowsDesktop, 2, Platform.unknown)]
    [InlineData(HostPlatform.Ios, 8, Platform.ios)]
    [InlineData(HostPlatform.Browser, 4, Platform.WebGL)]
    [InlineData(HostPlatform.Android, 8, Platform.android)]
    [InlineData(HostPlatform.WindowsEditor, 8, Platform.android)]
    [InlineData(HostPlatform.MacEditor, 8, Platform.android)]
    [InlineData(HostPlatform.LinuxDesktop, 8, Platform.android)]
    [InlineData(HostPlatform.LinuxEditor, 4, Platform.android)]
    public void Run_time_platform_and_pointer_size_map_to_the_build_platform(HostPlatform platform, int size, Platform expected)
    {
        Assert.Equal(expected, PlatformEx.getPlatform(platform, size));
    }

    /// <summary>
    /// The call without a size must use that of the running process, so the expected value is
    /// computed and the test holds in 32-bit and 64-bit runs.
    /// </summary>
    [Fact]
    public void Windows_player_uses_the_pointer_size_of_this_process()
    {
        Assert.Equal(IntPtr.Size == 8 ? Platform.win64 : Platform.win, PlatformEx.getPlatform(HostPlatform.WindowsDesktop));
    }
}
