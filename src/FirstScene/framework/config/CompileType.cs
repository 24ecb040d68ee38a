namespace first_scene_common.framework_hotfix;

/// <summary>Build kind of the build version record.</summary>
public enum CompileType
{
    unknown = 0,
    dev = 1,
    alpha = 2,
    beta = 3,
    release = 4,
}
