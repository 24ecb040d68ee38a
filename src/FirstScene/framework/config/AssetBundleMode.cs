namespace first_scene_common.framework_hotfix;

/// <summary>The values meant for <see cref="SwitchConfigInfo.assetbundleMode"/>.</summary>
public static class AssetBundleMode
{
    public const string assetbundle = "assetbundle";
    public const string addressable = "addressable";
}
