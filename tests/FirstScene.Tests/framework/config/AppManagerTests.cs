/*
 * Checks how AppManager reads the app_info and webserver records, and above all what it caches.
 * ConfigFixture supplies empty caches and a resources folder; the tests write a record, call a
 * getter, then rewrite the record and call again to see whether the old value stays. Failed or
 * null reads are not cached, whereas a record that was read stays in use.
 */
using Xunit;
using first_scene_common.framework_hotfix;
using Newtonsoft.Json.Linq;

namespace FirstScene.Tests.framework.config;

public sealed class AppManagerTests : IDisposable
{
    private readonly ConfigFixture _config = new();

    public void Dispose() => _config.Dispose();

    /// <summary>
    /// Integers come back as long, so the expected value is 3L. The date-like text must stay a
    /// string, and a member holding null keeps its key, which ContainsKey tells apart from a
    /// missing one.
    /// </summary>
    [Fact]
    public void App_info_keeps_every_member_with_its_json_value()
    {
        _config.Write("app_info", """{"app_name":"Demo","n":3,"flag":true,"nested":{"a":1},"list":[1],"none":null,"when":"2024-01-02T03:04:05"}""");

        var info = AppManager.GetAppInfo()!;

        Assert.Equal("Demo", info.GetAppName());
        Assert.Equal(3L, info["n"]);
        Assert.Equal(true, info["flag"]);
        Assert.IsType<JObject>(info["nested"]);
        Assert.IsType<JArray>(info["list"]);
        Assert.True(info.ContainsKey("none"));
        Assert.Null(info["none"]);
        Assert.Equal("2024-01-02T03:04:05", info["when"]);
        Assert.Same(info, AppManager.GetAppInfo());
    }

    /// <summary>
    /// The first call fails for lack of a file. The second needs no reset to find the late record,
    /// so the failure left nothing behind.
    /// </summary>
    [Fact]
    public void Missing_app_info_fails_every_call_and_caches_nothing()
    {
        Assert.ThrowsAny<Exception>(() => AppManager.GetAppInfo());
        _config.Write("app_info", """{"app_name":"Late"}""");
        Assert.Equal("Late", AppManager.GetAppInfo()!.GetAppName());
    }

    /// <summary>
    /// The text "null" parses without error but yields no object, so it is returned as null and not
    /// kept.
    /// </summary>
    [Fact]
    public void App_info_holding_json_null_gives_null_and_is_read_again()
    {
        _config.Write("app_info", "null");
        Assert.Null(AppManager.GetAppInfo());
        _config.Write("app_info", """{"app_name":"Again"}""");
        Assert.Equal("Again", AppManager.GetAppInfo()!.GetAppName());
    }

    /// <summary>
    /// Text after a complete object is an error too, as the last case shows. Each case then
    /// succeeds with a good record, without a reset.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"app_name\":")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{} trailing")]
    public void Unreadable_app_info_passes_the_reader_error_and_caches_nothing(string text)
    {
        _config.Write("app_info", text);
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => AppManager.GetAppInfo());
        _config.Write("app_info", """{"app_name":"Fixed"}""");
        Assert.Equal("Fixed", AppManager.GetAppInfo()!.GetAppName());
    }

    /// <summary>
    /// Reset clears app_info only. The host from port 1 survives although the record now names port
    /// 2, and the argument, be it "release", null or "dev", makes no difference to it. Clearing the
    /// host between tests is left to ResetForTests in the fixture.
    /// </summary>
    [Fact]
    public void Reset_rereads_app_info_but_keeps_the_first_web_server_host()
    {
        _config.Write("app_info", """{"app_name":"One"}""");
        _config.Write("webserver", """{"url":"http://127.0.0.1:1"}""");
        Assert.Equal("One", AppManager.GetAppInfo()!.GetAppName());
        Assert.Equal("http://127.0.0.1:1", AppManager.GetWebServerHost("release"));

        _config.Write("app_info", """{"app_name":"Two"}""");
        _config.Write("webserver", """{"url":"http://127.0.0.1:2"}""");
        AppManager.Reset();

        Assert.Equal("Two", AppManager.GetAppInfo()!.GetAppName());
        Assert.Equal("http://127.0.0.1:1", AppManager.GetWebServerHost(null));
        Assert.Equal("http://127.0.0.1:1", AppManager.GetWebServerHost("dev"));
    }

    /// <summary>
    /// Unlike app_info, a null record throws here instead of returning null. Neither failure is
    /// cached, so the third record is used.
    /// </summary>
    [Fact]
    public void Missing_or_null_web_server_record_fails_and_is_read_again()
    {
        Assert.ThrowsAny<Exception>(() => AppManager.GetWebServerHost(null));
        _config.Write("webserver", "null");
        Assert.ThrowsAny<Exception>(() => AppManager.GetWebServerHost(null));
        _config.Write("webserver", """{"url":"http://127.0.0.1:3"}""");
        Assert.Equal("http://127.0.0.1:3", AppManager.GetWebServerHost(null));
    }

    /// <summary>
    /// The record itself parses and is cached before the url is looked up. The corrected file is
    /// therefore not read, and the second call fails like the first.
    /// </summary>
    [Theory]
    [InlineData("""{"other":1}""")]
    [InlineData("""{"url":null}""")]
    public void Web_server_record_without_a_url_fails_every_call_since_the_table_stays(string text)
    {
        _config.Write("webserver", text);
        Assert.ThrowsAny<Exception>(() => AppManager.GetWebServerHost(null));
        _config.Write("webserver", """{"url":"http://127.0.0.1:4"}""");
        Assert.ThrowsAny<Exception>(() => AppManager.GetWebServerHost(null));
    }
}
