/*
 * Checks the getters of AppInfo on small JSON texts, which Read deserializes directly without
 * files or an engine.
 */
using Xunit;
using first_scene_common.framework_hotfix;
using Newtonsoft.Json;

namespace FirstScene.Tests.framework.config;

public sealed class AppInfoTests
{
    private static AppInfo Read(string json) => JsonConvert.DeserializeObject<AppInfo>(json)!;

    /// <summary>
    /// The key is built as platform_compiletype_packagename. If it is present its value decides, so
    /// the number 7 gives null and does not fall back. If it is absent the result is prefix plus
    /// compile type, "com.demo." and "release" giving "com.demo.release"; a null prefix adds
    /// nothing, and a missing prefix gives null.
    /// </summary>
    [Theory]
    [InlineData("""{"android_release_packagename":"com.a.b","package_name_prefix":"p."}""", "com.a.b")]
    [InlineData("""{"android_release_packagename":7,"package_name_prefix":"p."}""", null)]
    [InlineData("""{"package_name_prefix":"com.demo."}""", "com.demo.release")]
    [InlineData("""{"package_name_prefix":null}""", "release")]
    [InlineData("""{"ios_release_packagename":"x"}""", null)]
    public void Package_name_prefers_the_platform_member_then_the_prefix(string json, string? expected)
    {
        Assert.Equal(expected, Read(json).GetPackageName("android", "release"));
    }

    /// <summary>
    /// Two empty names leave just the separators, hence the key "__packagename".
    /// </summary>
    [Fact]
    public void Null_platform_and_compile_type_count_as_empty()
    {
        Assert.Equal("x", Read("""{"__packagename":"x"}""").GetPackageName(null, null));
    }

    /// <summary>
    /// A number or an object is not converted to text, and an empty AppInfo gives null instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void Getters_give_null_for_missing_members_and_other_kinds()
    {
        var info = Read("""{"app_name":5,"custom_branch_name":{"a":1}}""");
        Assert.Null(info.GetAppName());
        Assert.Null(info.GetCustomBranchName());
        Assert.Null(new AppInfo().GetAppName());
        Assert.Equal("b", Read("""{"custom_branch_name":"b"}""").GetCustomBranchName());
    }

    [Fact]
    public void Keys_match_with_exact_letter_case()
    {
        Assert.Null(Read("""{"App_Name":"x"}""").GetAppName());
    }
}
