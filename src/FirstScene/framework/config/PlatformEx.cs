using Engine.Platform;

namespace first_scene_common.framework_hotfix;

/// <summary>Maps the engine's run-time platform to the build's <see cref="Platform"/>.</summary>
public static class PlatformEx
{
    public static Platform getPlatform() => getPlatform(AppFacts.Platform);

    public static Platform getPlatform(RuntimePlatform platform) => getPlatform(platform, IntPtr.Size);

    public static Platform getPlatform(RuntimePlatform platform, int intPtrSize) => platform switch
    {
        RuntimePlatform.MacPlayer => Platform.OSXUniversal,
        RuntimePlatform.WindowsPlayer => intPtrSize switch
        {
            8 => Platform.win64,
            4 => Platform.win,
            _ => Platform.unknown,
        },
        RuntimePlatform.IPhone => Platform.ios,
        RuntimePlatform.WebPlayer => Platform.WebGL,
        // Android, the editors and every other host build for Android.
        _ => Platform.android,
    };
}
