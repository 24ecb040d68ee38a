using Engine.Platform;

namespace first_scene_common.framework_hotfix;

/// <summary>Maps the engine's run-time platform to the build's <see cref="Platform"/>.</summary>
public static class PlatformEx
{
    public static Platform getPlatform() => getPlatform(AppFacts.Platform);

    public static Platform getPlatform(HostPlatform platform) => getPlatform(platform, IntPtr.Size);

    public static Platform getPlatform(HostPlatform platform, int intPtrSize) => platform switch
    {
        HostPlatform.MacDesktop => Platform.OSXUniversal,
        HostPlatform.WindowsDesktop => intPtrSize switch
        {
            8 => Platform.win64,
            4 => Platform.win,
            _ => Platform.unknown,
        },
        HostPlatform.Ios => Platform.ios,
        HostPlatform.Browser => Platform.WebGL,
        // Android, the editors and every other host build for Android.
        _ => Platform.android,
    };
}
