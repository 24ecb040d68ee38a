namespace first_scene_common.framework_hotfix;

/// <summary>Platform identity of a build.</summary>
public enum Platform
{
    unknown = 0,
    ios = 1,
    android = 2,
    win = 3,
    win64 = 4,
    OSXUniversal = 5,
    WebGL = 6,
}
