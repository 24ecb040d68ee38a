/*
 * Checks how VersionEx turns the JSON record named version into typed values, and what it answers
 * when there is no record. Each test writes its record through a ConfigFixture and then reads the
 * static properties. xUnit makes a new instance of the class for each test case and disposes it
 * afterwards, so no record is carried from one case to the next.
 */
using Xunit;
using first_scene_common.framework_hotfix;

namespace FirstScene.Tests.framework.config;

public sealed class VersionExTests : IDisposable
{
    private readonly ConfigFixture _config = new();

    public void Dispose() => _config.Dispose();

    [Fact]
    public void Without_a_record_the_defaults_apply()
    {
        Assert.Equal(CompileType.dev, VersionEx.compile_type);
        Assert.Equal("1.0.0", VersionEx.version);
        Assert.Equal(0, VersionEx.version_number);
        Assert.Equal(0, VersionEx.build_number);
        Assert.Equal(0UL, VersionEx.timestamp);
        // Unlike the other texts, datetime has no default text and stays null.
        Assert.Null(VersionEx.datetime);
        Assert.Equal("", VersionEx.branch_name);
        Assert.Equal("", VersionEx.repository_version);
        Assert.Equal(SubPlatform.none, VersionEx.sub_platform);
    }

    [Fact]
    public void Every_field_is_read_by_name_with_enumerations_as_numbers()
    {
        // The timestamp is 2^64 - 1, the top of the ulong range, so a reader that went through
        // long or double would fail or round it. The member extra matches no property and must not
        // disturb the read.
        _config.Write("version", """
            {"compile_type":4,"version":"2.3.4","version_number":20304,"build_number":17,
             "timestamp":18446744073709551615,"datetime":"2024-05-06 07:08:09","branch_name":"main",
             "repository_version":"abc123","sub_platform":1,"extra":[1]}
            """);

        Assert.Equal(CompileType.release, VersionEx.compile_type);
        Assert.Equal("2.3.4", VersionEx.version);
        Assert.Equal(20304, VersionEx.version_number);
        Assert.Equal(17, VersionEx.build_number);
        Assert.Equal(ulong.MaxValue, VersionEx.timestamp);
        Assert.Equal("2024-05-06 07:08:09", VersionEx.datetime);
        Assert.Equal("main", VersionEx.branch_name);
        Assert.Equal("abc123", VersionEx.repository_version);
        Assert.Equal(SubPlatform.wechat, VersionEx.sub_platform);
    }

    [Fact]
    public void A_null_record_fails_every_property_and_each_access_reads_the_resource_again()
    {
        _config.Write("version", "null");
        Assert.ThrowsAny<Exception>(() => VersionEx.version);
        Assert.ThrowsAny<Exception>(() => VersionEx.compile_type);

        // The failed reads above must leave nothing behind: the same property answers from the new
        // record with no reset in between.
        _config.Write("version", """{"version":"9.9.9"}""");
        Assert.Equal("9.9.9", VersionEx.version);
    }

    [Theory]
    [InlineData("""{"version_number":1.5}""")]
    [InlineData("""{"version_number":4294967296}""")]
    [InlineData("""{"timestamp":-1}""")]
    [InlineData("""{"timestamp":1.5}""")]
    [InlineData("""{"timestamp":18446744073709551616}""")]
    [InlineData("[]")]
    public void A_value_that_does_not_fit_its_field_passes_the_reader_error(string text)
    {
        _config.Write("version", text);
        // The timestamp cases fail here too, although only version_number is asked for, because
        // the whole record is converted for any one property.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => VersionEx.version_number);
    }
}
