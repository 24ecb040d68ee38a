namespace first_scene_common.framework_hotfix;

/// <summary>Feature switches packaged with the application as "switch_config".</summary>
public class SwitchConfigInfo
{
    public bool isEnableHotFix;
    public string? assetbundleMode;
    public bool isEnableGuiLog = true;
    public string? decompressLocalBundleMode;
}
