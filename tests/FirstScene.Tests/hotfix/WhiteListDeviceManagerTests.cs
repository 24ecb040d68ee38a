using Engine.Diagnostics;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using LogRecorder = FirstScene.Tests.framework.util.LogRecorder;
using Xunit;

namespace FirstScene.Tests.hotfix;

public sealed class WhiteListDeviceManagerTests : IDisposable
{
    private readonly TestEngine _engine;
    private readonly LoopbackWebServer _server = new();
    private readonly LogRecorder _log;

    public WhiteListDeviceManagerTests()
    {
        // Without this, an answer kept from an earlier test would be returned and no request made.
        WhiteListDeviceManager.ResetForTests();
        _engine = new TestEngine();
        _log = new LogRecorder();
    }

    public void Dispose()
    {
        _log.Dispose();
        _server.Dispose();
        _engine.Dispose();
        WhiteListDeviceManager.ResetForTests();
    }

    /// <summary>
    /// Runs frames until the callback arrives; the null start value tells "not answered yet" from
    /// an answer of false.
    /// </summary>
    private bool Check(string id, string? host = null)
    {
        bool? listed = null;
        WhiteListDeviceManager.Check(host ?? _server.BaseUrl, id, ok => listed = ok);
        _engine.RunUntil(() => listed != null);
        return listed!.Value;
    }

    /// <summary>
    /// A device is listed if any line holds its exact id and a true flag, whatever the order of
    /// lines. The id is case-sensitive, the flag is not. Two blanks leave an empty piece where the
    /// flag belongs, and a byte-order mark becomes part of the id, so neither row matches.
    /// </summary>
    public static TheoryData<string, string, bool> Lists => new()
    {
        { "listed, then disabled", "dev-1 true\ndev-1 false", true },
        { "disabled, then listed", "dev-1 false\r\ndev-1 true", true },
        { "an id in other letters", "DEV-1 true", false },
        { "a capital flag", "other false\rdev-1 TRUE", true },
        { "a capital first letter", "dev-1 True", true },
        { "pieces after the flag", "dev-1 true since-2024", true },
        { "two blanks before the flag", "dev-1  true", false },
        { "a word that is not a flag", "dev-1 yes", false },
        { "an empty body", "", false },
        { "a byte-order mark", "\uFEFFdev-1 true", false },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_list_decides_whether_the_device_is_listed(string what, string list, bool listed)
    {
        _ = what;
        _server.Serve("/white_list.txt", list);

        Assert.Equal(listed, Check("dev-1"));

        Assert.Equal(listed, WhiteListDeviceManager.isWhiteListDevice());
        Assert.Equal(WhiteListDeviceManager.Status.finish, WhiteListDeviceManager.GetStatus());
    }

    [Fact]
    public void A_list_longer_than_16_MiB_ends_the_check_unlisted()
    {
        // The listing line comes first, so a result of false shows that the whole oversized body
        // is rejected, not just its tail.
        _server.Serve("/white_list.txt", "dev-1 true\n" + new string('a', 16 * 1024 * 1024));

        Assert.False(Check("dev-1"));

        Assert.Equal(WhiteListDeviceManager.Status.finish, WhiteListDeviceManager.GetStatus());
    }

    [Fact]
    public void A_listed_device_stays_listed_without_asking_again()
    {
        _server.Serve("/white_list.txt", "dev-1 true");
        Assert.True(Check("dev-1"));
        bool? again = null;

        // Neither the other host nor the other id is used: the stored answer comes back within the
        // call, and the info text still names dev-1.
        WhiteListDeviceManager.Check("http://127.0.0.1:1", "another", ok => again = ok);

        Assert.True(again);
        Assert.Equal(1, _server.RequestCount);
        Assert.Equal("deviceId: dev-1\nisWhiteListDevice: True\nstatus: finish\n", WhiteListDeviceManager.ToInfoString());
    }

    [Fact]
    public void A_failed_request_ends_the_check_for_the_process_and_is_named_in_one_warning()
    {
        Assert.False(Check("dev-1"));
        Assert.Equal(WhiteListDeviceManager.Status.finish, WhiteListDeviceManager.GetStatus());
        var warning = Assert.Single(_log.Entries, e => e.Type == LogType.Warning).Message;
        Assert.StartsWith("HTTP 404 from " + _server.BaseUrl + "/white_list.txt?a=", warning);
        var note = Assert.Single(_log.Entries, e => e.Type == LogType.Info && e.Message.StartsWith("white list ", StringComparison.Ordinal)).Message;
        Assert.StartsWith("white list " + _server.BaseUrl + "/white_list.txt?a=", note);
        Assert.EndsWith(" cannot be had: ProtocolError; the device counts as not listed", note);
        _server.Serve("/white_list.txt", "dev-1 true");
        bool? again = null;

        WhiteListDeviceManager.Check(_server.BaseUrl, "dev-1", ok => again = ok);

        Assert.False(again);
        Assert.Equal(1, _server.RequestCount);
    }

    [Fact]
    public void A_check_while_one_runs_is_answered_false_and_the_first_gets_the_list()
    {
        _server.Serve("/white_list.txt", "dev-1 true");
        Assert.Equal("deviceId: \nisWhiteListDevice: False\nstatus: none\n", WhiteListDeviceManager.ToInfoString());
        bool? first = null, second = null;

        WhiteListDeviceManager.Check(_server.BaseUrl, "dev-1", ok => first = ok);
        WhiteListDeviceManager.Check(_server.BaseUrl, "dev-1", ok => second = ok);

        // The second call is answered at once, before any frame runs, while the first stays
        // pending and later gets the real result.
        Assert.False(second);
        Assert.Null(first);
        Assert.Equal(WhiteListDeviceManager.Status.checking, WhiteListDeviceManager.GetStatus());
        Assert.False(WhiteListDeviceManager.isWhiteListDevice());
        _engine.RunUntil(() => first != null);
        Assert.True(first);
        Assert.Equal(1, _server.RequestCount);
    }
}
