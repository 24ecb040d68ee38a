/*
 * Checks how LangString builds its text, either from an integer key through the static langManager
 * or from a literal text with parameters, followed by colour and underline markup. The text is
 * worked out at each ToString call, so later changes to the provider, parameters or colour show
 * up. The provider is shared static state, which is why the constructor and Dispose both set it
 * back to null.
 */
using first_scene_common.framework_hotfix;
using Xunit;

namespace FirstScene.Tests.framework.lang;

public sealed class LangStringTests : IDisposable
{
    public LangStringTests() => LangString.langManager = null;

    public void Dispose() => LangString.langManager = null;

    [Fact]
    public void A_key_resolves_through_the_text_provider_and_is_null_without_one()
    {
        var text = new LangString(12, null);
        Assert.Null(text.ToString());

        LangString.langManager = SimpleLangManager.instance;

        // The text object was made before the provider was set, so the key is resolved here and
        // not at construction.
        Assert.Equal("12", text.ToString());
    }

    /// <summary>
    /// The colour is written as eight hexadecimal digits, so 255 becomes 000000FF, and 0 means no
    /// colour markup. The underline tags go outside the colour tags.
    /// </summary>
    [Theory]
    [InlineData(0u, false, "Hi Ann")]
    [InlineData(255u, false, "[000000FF]Hi Ann[-]")]
    [InlineData(255u, true, "[u][000000FF]Hi Ann[-][/u]")]
    [InlineData(0u, true, "[u]Hi Ann[/u]")]
    [InlineData(0xFFEEDDCCu, false, "[FFEEDDCC]Hi Ann[-]")]
    public void Parameters_then_colour_then_underline_markup_are_applied(uint color, bool underline, string expected)
    {
        var text = new LangString("Hi {0}", ["Ann"]).Color(color).Underline(underline);

        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void Without_parameters_the_text_is_kept_braces_and_all_and_null_arguments_format_as_empty()
    {
        // Without a parameter array the formatting step is skipped and doubled braces stay
        // doubled. With an array, even one that holds only null, it runs and makes them single.
        Assert.Equal("a {0} {{b}}", new LangString("a {0} {{b}}", null).ToString());
        Assert.Equal("a  {b}", new LangString("a {0} {{b}}", [null]).ToString());
    }

    [Theory]
    [InlineData("{1}")]
    [InlineData("{0")]
    [InlineData("{x}")]
    public void A_malformed_format_raises_a_format_error(string format)
    {
        Assert.Throws<FormatException>(() => new LangString(format, ["a"]).ToString());
    }

    [Fact]
    public void SetParam_changes_only_positions_inside_the_array_and_the_text_follows_at_the_next_call()
    {
        object?[] parameters = ["a", "b"];
        var text = new LangString("{0}{1}", parameters);

        // Positions -1 and 2 lie outside an array of two and are ignored without an error.
        text.SetParam(-1, "x");
        text.SetParam(2, "x");
        Assert.Equal("ab", text.ToString());
        text.SetParam(1, "z");

        Assert.Equal("az", text.ToString());
        // The caller's array is kept rather than copied, so SetParam changes that array too.
        Assert.Same(parameters, text.GetParams());
        var without = new LangString("t", null);
        without.SetParam(0, "x");
        Assert.Null(without.GetParams());
    }

    [Fact]
    public void Colour_zero_removes_an_earlier_colour()
    {
        var text = new LangString("t", null).Color(255);

        Assert.Equal("t", text.Color(0).ToString());
    }
}
