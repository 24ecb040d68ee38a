/*
 * Checks the static SwitchConfig, whose fields are loaded from the switch_config record on first
 * access and then kept. The tests write a record through ConfigFixture, read or set fields, and
 * use Reset to force a new read. Reads and writes both go through the loaded record, so an
 * unreadable one makes either fail.
 */
using Xunit;
using first_scene_common.framework_hotfix;

namespace FirstScene.Tests.framework.config;

public sealed class SwitchConfigTests : IDisposable
{
    private readonly ConfigFixture _config = new();

    public void Dispose() => _config.Dispose();

    /// <summary>
    /// Null stands for no file at all. That case, an empty object and an unknown member all give
    /// the same defaults, and isEnableGuiLog is the one that defaults to true.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("""{"unknown":5}""")]
    public void Absent_or_empty_record_gives_the_defaults(string? text)
    {
        if (text != null)
            _config.Write("switch_config", text);

        Assert.False(SwitchConfig.isEnableHotFix);
        Assert.True(SwitchConfig.isEnableGuiLog);
        Assert.Null(SwitchConfig.assetbundleMode);
        Assert.Null(SwitchConfig.decompressLocalBundleMode);
    }

    /// <summary>
    /// The record leaves out isEnableGuiLog, which must remain true and not drop to false.
    /// </summary>
    [Fact]
    public void Members_set_their_fields_and_leave_the_others_at_their_defaults()
    {
        _config.Write("switch_config", """{"isEnableHotFix":true,"assetbundleMode":"addressable"}""");

        Assert.True(SwitchConfig.isEnableHotFix);
        Assert.True(SwitchConfig.isEnableGuiLog);
        Assert.Equal(AssetBundleMode.addressable, SwitchConfig.assetbundleMode);
    }

    /// <summary>
    /// Setting a field never touches the file, as the text read back shows. Reset therefore brings
    /// back true and "m" from the record.
    /// </summary>
    [Fact]
    public void A_write_changes_the_cache_only_and_reset_throws_it_away()
    {
        _config.Write("switch_config", """{"isEnableGuiLog":true,"decompressLocalBundleMode":"m"}""");
        SwitchConfig.isEnableGuiLog = false;
        SwitchConfig.decompressLocalBundleMode = "changed";
        Assert.False(SwitchConfig.isEnableGuiLog);
        Assert.Equal("changed", SwitchConfig.decompressLocalBundleMode);
        Assert.Contains("\"isEnableGuiLog\":true", File.ReadAllText(Path.Combine(_config.Engine.Settings.ResourcesPath, "switch_config.json")));

        SwitchConfig.Reset();

        Assert.True(SwitchConfig.isEnableGuiLog);
        Assert.Equal("m", SwitchConfig.decompressLocalBundleMode);
    }

    [Fact]
    public void The_record_is_cached_until_reset()
    {
        _config.Write("switch_config", """{"isEnableHotFix":true}""");
        Assert.True(SwitchConfig.isEnableHotFix);
        // With the file gone, a value that is still true can only come from the cache. After the
        // reset the missing record gives the default, false.
        _config.Remove("switch_config");
        Assert.True(SwitchConfig.isEnableHotFix);
        SwitchConfig.Reset();
        Assert.False(SwitchConfig.isEnableHotFix);
    }

    /// <summary>
    /// Unlike a missing record, a broken one is an error and does not give the defaults.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[true]")]
    [InlineData("""{"isEnableHotFix":"maybe"}""")]
    [InlineData("{")]
    public void Unreadable_or_null_record_fails_every_access_and_writes_too(string text)
    {
        _config.Write("switch_config", text);

        Assert.ThrowsAny<Exception>(() => SwitchConfig.isEnableHotFix);
        // An assignment loads the record first, so it fails as well and can't hide the broken
        // file.
        Assert.ThrowsAny<Exception>(() => SwitchConfig.isEnableGuiLog = false);

        _config.Write("switch_config", """{"isEnableHotFix":true}""");
        // Succeeds without a reset, because the failed loads cached nothing.
        Assert.True(SwitchConfig.isEnableHotFix);
    }
}
