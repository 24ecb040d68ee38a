using Xunit;
using Engine.Platform;
using first_scene_common.framework_hotfix;

namespace FirstScene.Tests.framework.config;

public sealed class PlatformExTests
{
    [Theory]
    [InlineData(RuntimePlatform.MacPlayer, 8, Platform.OSXUniversal)]
    [InlineData(RuntimePlatform.WindowsPlayer, 8, Platform.win64)]
    [InlineData(RuntimePlatform.WindowsPlayer, 4, Platform.win)]
    [InlineData(RuntimePlatform.WindowsPlayer, 2, Platform.unknown)]
    [InlineData(RuntimePlatform.IPhone, 8, Platform.ios)]
    [InlineData(RuntimePlatform.WebPlayer, 4, Platform.WebGL)]
    [InlineData(RuntimePlatform.Android, 8, Platform.android)]
    [InlineData(RuntimePlatform.WindowsEditor, 8, Platform.android)]
    [InlineData(RuntimePlatform.MacEditor, 8, Platform.android)]
    [InlineData(RuntimePlatform.LinuxPlayer, 8, Platform.android)]
    [InlineData(RuntimePlatform.LinuxEditor, 4, Platform.android)]
    public void Run_time_platform_and_pointer_size_map_to_the_build_platform(RuntimePlatform platform, int size, Platform expected)
    {
        Assert.Equal(expected, PlatformEx.getPlatform(platform, size));
    }

    [Fact]
    public void Windows_player_uses_the_pointer_size_of_this_process()
    {
        Assert.Equal(IntPtr.Size == 8 ? Platform.win64 : Platform.win, PlatformEx.getPlatform(RuntimePlatform.WindowsPlayer));
    }
}
