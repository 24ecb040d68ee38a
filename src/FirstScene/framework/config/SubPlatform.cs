namespace first_scene_common.framework_hotfix;

/// <summary>Sub-platform a build runs inside.</summary>
public enum SubPlatform
{
    none = 0,
    wechat = 1,
}
