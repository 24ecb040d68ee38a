/*
 * Checks SimpleLangManager, which looks names up in a JSON object that holds one object of texts
 * per language. Get tries the current language, then ChineseSimplified as the default, and at last
 * gives the name itself back; with no table loaded it gives null. Init replaces the table and
 * SetLang chooses the language, and each test case has a manager of its own.
 */
using Engine.Platform;
using first_scene_common.framework_hotfix;
using Newtonsoft.Json;
using Xunit;

namespace FirstScene.Tests.framework.lang;

public sealed class SimpleLangManagerTests
{
    private readonly SimpleLangManager _manager = new();

    [Fact]
    public void Before_Init_there_is_no_text_and_integer_keys_give_their_decimal_text()
    {
        Assert.Null(_manager.Get("hello"));
        Assert.Equal("12", _manager.Get(12));
        // Afrikaans is what a manager reports until SetLang is called.
        Assert.Equal(Language.Afrikaans, _manager.GetLang());
    }

    /// <summary>
    /// A null language means that SetLang is not called; the table has no Afrikaans entry, so the
    /// default language answers. German is present but not an object and is passed over in the same
    /// way, while Unknown is searched as a language of its own.
    /// </summary>
    [Theory]
    [InlineData(null, "hello", "hi")]
    [InlineData(null, "bye", "bye")]
    [InlineData(Language.English, "hello", "hello-en")]
    [InlineData(Language.English, "only-default", "default")]
    [InlineData(Language.English, "nowhere", "nowhere")]
    [InlineData(Language.German, "hello", "hi")]
    [InlineData(Language.Unknown, "hello", "unknown-table")]
    [InlineData(Language.Unknown, "only-default", "default")]
    public void A_name_is_looked_up_in_the_current_then_the_default_language_then_given_back(
        Language? lang, string name, string expected)
    {
        _manager.Init("""
            {
              "ChineseSimplified": {"hello": "hi", "only-default": "default"},
              "English": {"hello": "hello-en"},
              "German": "not an object",
              "Unknown": {"hello": "unknown-table"}
            }
            """);
        if (lang is { } l)
            _manager.SetLang(l);

        Assert.Equal(expected, _manager.Get(name));
    }

    [Fact]
    public void Unknown_as_the_current_language_reports_the_default_language()
    {
        _manager.SetLang(Language.Unknown);

        // GetLang reports the default for Unknown, yet Get still searches the table named Unknown
        // first, as the cases above show.
        Assert.Equal(Language.ChineseSimplified, _manager.GetLang());
    }

    [Fact]
    public void Member_values_other_than_texts_are_given_as_their_json_text()
    {
        _manager.Init("""
            {"ChineseSimplified": {"n": 12, "f": true, "z": null, "o": {"a": [1]}, "d": "2020-01-02T03:04:05Z"}}
            """);

        Assert.Equal("12", _manager.Get("n"));
        Assert.Equal("true", _manager.Get("f"));
        // A JSON null counts as a member that was found, so the result is empty text and not the
        // name.
        Assert.Equal(string.Empty, _manager.Get("z"));
        Assert.Equal("""{"a":[1]}""", _manager.Get("o"));
        Assert.Equal("2020-01-02T03:04:05Z", _manager.Get("d"));
    }

    [Fact]
    public void A_language_outside_the_list_is_looked_up_by_its_decimal_text()
    {
        // An enumeration value without a name has its number as text, so 77 leads to the member
        // named 77.
        _manager.Init("""{"77": {"hello": "seventy-seven"}}""");
        _manager.SetLang((Language)77);

        Assert.Equal("seventy-seven", _manager.Get("hello"));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    public void Json_that_is_not_an_object_leaves_no_table(string json)
    {
        // A good table is loaded first, so that the null result below shows it was dropped and not
        // merely never there.
        _manager.Init("""{"ChineseSimplified": {"a": "b"}}""");

        _manager.Init(json);

        Assert.Null(_manager.Get("a"));
    }

    [Fact]
    public void Malformed_json_raises_and_keeps_the_earlier_table_and_null_is_refused()
    {
        _manager.Init("""{"ChineseSimplified": {"a": "b"}}""");

        // Text that cannot be parsed fails before the table is replaced, unlike valid JSON of the
        // wrong kind, which clears it.
        Assert.ThrowsAny<JsonException>(() => _manager.Init("{\"x\": "));
        Assert.Throws<ArgumentNullException>(() => _manager.Init(null!));

        Assert.Equal("b", _manager.Get("a"));
    }

    [Fact]
    public void A_null_name_fails_once_a_language_object_is_consulted()
    {
        _manager.Init("""{"English": {"a": "b"}}""");
        // Neither the current nor the default language is in this table, so no object is searched
        // and the null name is simply given back.
        Assert.Null(_manager.Get(null!));

        _manager.Init("""{"ChineseSimplified": {"a": "b"}}""");
        Assert.Throws<ArgumentNullException>(() => _manager.Get(null!));
    }
}
