/*
 * Pins how CommonUtil turns objects into JSON files and back, including null, absent and malformed
 * input. xUnit builds a new instance per test, so the engine, temp folder and log recorder are
 * fresh every time, and Dispose releases them in reverse order of creation. The checks look at the
 * returned value, the text left on disk and the entries the recorder caught.
 */
using Engine.Diagnostics;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.framework.util;

public sealed class CommonUtilJsonTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly TempFolder _dir = new("json");
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _engine.Dispose();
    }

    public sealed class Record
    {
        public string? name;
        public int count;
        public long stamp;
        public List<string> tags = [];
    }

    [Fact]
    public void A_record_round_trips_through_an_indented_file()
    {
        var path = _dir["sub/r.json"];

        CommonUtil.ObjectToJsonFile(new Record { name = "n", count = 2, tags = ["a"] }, path);
        var back = CommonUtil.ObjectFromJsonFile<Record>(path)!;

        Assert.Contains("\n", File.ReadAllText(path));
        Assert.Equal(("n", 2, "a"), (back.name, back.count, back.tags.Single()));
    }

    [Fact]
    public void Null_writes_nothing_and_gives_null_text()
    {
        // The file is filled beforehand, so a truncated file or a written "null" would show.
        var path = _dir["keep.json"];
        File.WriteAllText(path, "keep");

        CommonUtil.ObjectToJsonFile(null, path);

        Assert.Equal("keep", File.ReadAllText(path));
        Assert.Null(CommonUtil.ObjectToJson(null));
    }

    [Fact]
    public void Missing_file_gives_the_default_without_logging()
    {
        Assert.Null(CommonUtil.ObjectFromJsonFile<Record>(_dir["none.json"]));
        Assert.Equal(0, CommonUtil.ObjectFromJsonFile<int>(_dir["none.json"]));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The texts fail differently: broken syntax, an array for an object, a word for an int, a
    /// fraction for a long, no content.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1]")]
    [InlineData("{\"count\":\"many\"}")]
    [InlineData("{\"stamp\":2.5}")]
    [InlineData("")]
    public void Unreadable_json_gives_the_default_and_one_exception_entry(string text)
    {
        var path = _dir["bad.json"];
        File.WriteAllText(path, text);

        Assert.Null(CommonUtil.ObjectFromJsonFile<Record>(path));

        Assert.Equal(1, _log.Count(LogType.Exception));
        Assert.Equal(text, File.ReadAllText(path));
    }
}
