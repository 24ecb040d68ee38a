namespace first_scene_common.framework_hotfix;

/// <summary>Feature switches from "switch_config", cached on first use; writes change the cached record only.</summary>
public static class SwitchConfig
{
    private const string Resource = "switch_config";
    private static SwitchConfigInfo? _info;

    public static bool isEnableHotFix => init().isEnableHotFix;

    public static bool isEnableGuiLog
    {
        get => init().isEnableGuiLog;
        set => init().isEnableGuiLog = value;
    }

    public static string? decompressLocalBundleMode
    {
        get => init().decompressLocalBundleMode;
        set => init().decompressLocalBundleMode = value;
    }

    public static string? assetbundleMode
    {
        get => init().assetbundleMode;
        set => init().assetbundleMode = value;
    }

    /// <summary>Drops the cached record and any change made to it; the next access reads the resource again.</summary>
    public static void Reset() => _info = null;

    private static SwitchConfigInfo init() =>
        (_info ??= PackagedRecord.ReadOptional<SwitchConfigInfo>(Resource)) ?? throw PackagedRecord.NullRecord(Resource);
}
