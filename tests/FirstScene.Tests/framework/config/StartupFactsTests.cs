/*
 * Checks the log lines that StartupFacts.LogConfiguration writes from four configuration records.
 * ConfigFixture holds the records and LogRecorder captures the entries, so a test writes its
 * records first, makes the call, and then compares what was logged.
 */
using Engine.Diagnostics;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.framework.util;
using Xunit;

namespace FirstScene.Tests.framework.config;

public sealed class StartupFactsTests : IDisposable
{
    private readonly ConfigFixture _config = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _config.Dispose();
    }

    /// <summary>
    /// The order of the lines is part of the check. The numeric compile_type 4 is shown by its
    /// name, release, and the switch as "on".
    /// </summary>
    [Fact]
    public void Logs_the_application_name_the_web_server_the_build_version_and_the_hot_update_switch()
    {
        _config.Write("app_info", """{"app_name":"Demo"}""");
        _config.Write("webserver", """{"url":"http://127.0.0.1:9"}""");
        _config.Write("version", """{"version":"1.2.3","compile_type":4,"build_number":9}""");
        _config.Write("switch_config", """{"isEnableHotFix":true}""");

        StartupFacts.LogConfiguration();

        Assert.Equal(["app name: Demo", "web server: http://127.0.0.1:9", "build version: 1.2.3 (release, build 9)", "hot update: on"],
            _log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// No record is written, so reading fails. The call must not throw, and the single entry shows
    /// that no other line is logged.
    /// </summary>
    [Fact]
    public void A_missing_record_becomes_an_exception_entry_instead_of_an_error()
    {
        StartupFacts.LogConfiguration();

        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
    }
}
