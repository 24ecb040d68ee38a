/*
 * Checks the language table that LangAllString reads from JSON, with one map from names to integer
 * keys and another from integer keys to texts. A lookup by name needs both maps: the first gives
 * the key, the second the text. The tests therefore use small tables in which an entry, one map or
 * the whole table is missing, and also cover the reverse map and the text form.
 */
using Engine.Diagnostics;
using first_scene_common.framework_hotfix;
using Newtonsoft.Json;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.framework.lang;

public sealed class LangAllStringTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private const string Table = """
        {"stringKeyToIntKeyMap": {"A": 0, "B": 5}, "intKeyToLangMap": {"0": "x", "5": "y"}}
        """;

    [Fact]
    public void Lookups_by_key_and_by_name_treat_key_zero_as_not_found_by_name()
    {
        var table = new LangAllString(Table);

        Assert.Equal("x", table.Get(0));
        Assert.Equal("y", table.Get(5));
        Assert.Null(table.Get(6));
        // A has key 0, and 0 is also what GetIntKey answers for an unknown name. The lookup by
        // name therefore finds nothing, although key 0 itself has the text x.
        Assert.Null(table.Get("A"));
        Assert.Equal("y", table.Get("B"));
        Assert.Equal(5, table.GetIntKey("B"));
        Assert.Equal(0, table.GetIntKey("missing"));
        Assert.Null(table.Get("missing"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    public void Without_a_table_lookups_find_nothing_and_the_text_form_shows_no_table(string? json)
    {
        var table = new LangAllString(json);

        Assert.Null(table.Get(7));
        Assert.Null(table.Get("A"));
        Assert.Equal(0, table.GetIntKey("A"));
        Assert.Equal("test: False\nlangConfig: \n", table.ToString());
        // Lookups take an absent table as nothing found, but the reverse map has no such answer
        // and throws.
        Assert.Throws<InvalidOperationException>(() => table.GetReverseMap());
    }

    [Fact]
    public void Texts_that_look_like_dates_stay_as_written()
    {
        // Json.NET by default reads such a string as a date when the target type is open, which
        // could change its form; the text has to come back exactly as written.
        var table = new LangAllString("""{"intKeyToLangMap": {"1": "2020-01-02T03:04:05Z"}}""");

        Assert.Equal("2020-01-02T03:04:05Z", table.Get(1));
    }

    [Fact]
    public void The_reverse_map_keeps_the_first_key_of_a_repeated_text_and_logs_the_repeat()
    {
        var errors = new List<string>();
        Log.MessageReceived += (message, _, type) =>
        {
            if (type == LogType.Error)
                errors.Add(message);
        };
        var table = new LangAllString("""{"intKeyToLangMap": {"1": "x", "2": "y", "3": "x"}}""");

        var reverse = table.GetReverseMap();

        // Key 3 repeats the text of key 1, so x keeps key 1 and key 3 is dropped with one logged
        // error. The map is built anew at each call, as the last check shows.
        Assert.Equal([new("x", 1), new("y", 2)], reverse.ToList());
        Assert.Equal(["repeat key: x"], errors);
        Assert.NotSame(reverse, table.GetReverseMap());
    }

    [Fact]
    public void A_missing_map_or_a_null_name_fails_the_lookup_that_needs_it()
    {
        // A table that is present but lacks a map is an error, unlike an absent table. With only
        // names, Get("A") resolves to key 1 and then fails for want of texts.
        var onlyNames = new LangAllString("""{"stringKeyToIntKeyMap": {"A": 1}}""");
        var onlyTexts = new LangAllString("""{"intKeyToLangMap": {"1": "x"}}""");

        Assert.Throws<InvalidOperationException>(() => onlyNames.Get(1));
        Assert.Throws<InvalidOperationException>(() => onlyNames.Get("A"));
        Assert.Throws<InvalidOperationException>(() => onlyNames.GetReverseMap());
        Assert.Throws<InvalidOperationException>(() => onlyTexts.GetIntKey("A"));
        Assert.Throws<ArgumentNullException>(() => onlyNames.GetIntKey(null!));
        // The reverse map uses texts as its keys, and a null text cannot be one.
        Assert.Throws<ArgumentNullException>(() => new LangAllString("""{"intKeyToLangMap": {"1": null}}""").GetReverseMap());
    }

    [Theory]
    [InlineData("{")]
    [InlineData("""{"intKeyToLangMap": {"one": "x"}}""")]
    [InlineData("""{"stringKeyToIntKeyMap": {"A": "not a number"}}""")]
    [InlineData("""{"intKeyToLangMap": []}""")]
    [InlineData("[1, 2]")]
    public void Malformed_table_json_raises_the_reader_error_to_the_caller(string json)
    {
        // The JSON is parsed in the constructor, so the error appears there and not at the first
        // lookup.
        Assert.ThrowsAny<JsonException>(() => new LangAllString(json));
    }

    [Fact]
    public void The_table_text_form_names_each_map_with_its_entry_count()
    {
        var text = new LangAllString(Table).ToString();

        // The checks leave open what stands between each colon and the two spaces before the
        // count. With no maps nothing stands there, so three spaces come before the 0.
        Assert.StartsWith("test: False\nlangConfig: stringKeyToIntKeyMap: ", text);
        Assert.Contains("  2\nintKeyToLangMap: ", text);
        Assert.EndsWith("  2\n\n", text);
        Assert.Equal("stringKeyToIntKeyMap:   0\nintKeyToLangMap:   0\n", new LangConfig().ToString());
    }
}
