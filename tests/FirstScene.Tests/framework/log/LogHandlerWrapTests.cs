/*
 * Checks LogHandler.Wrap, which breaks long lines and limits the number of breaks, first with
 * fixed examples and then with random texts. The random test compares the result with its input
 * character by character, so it needs no second implementation of the wrapping.
 */
using CsCheck;
using first_scene_common.framework_hotfix;
using Xunit;

namespace FirstScene.Tests.framework.log;

public sealed class LogHandlerWrapTests
{
    /// <summary>
    /// A cut length of 3 gives lines of up to four characters: "abcdefgh" becomes "abcd" and
    /// "efgh". A line feed counts as a character too, so in "abc\ndef" it is the fourth and a
    /// second break follows it.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh\nij", 2, 3, "abcd\nefgh")]
    [InlineData("abcdefgh", 1000, 3, "abcd\nefgh")]
    [InlineData("ab\ncdef", 1000, 3, "ab\ncdef")]
    [InlineData("abcd\nxyz", 1000, 3, "abcd\nxyz")]
    [InlineData("abc\ndef", 1000, 3, "abc\n\ndef")]
    [InlineData("a\n\nb", 2, 3, "a\n\n")]
    [InlineData("abc\n\nd", 1000, 3, "abc\n\nd")]
    [InlineData("", 1000, 3, "")]
    [InlineData("abc", 0, 3, "")]
    [InlineData("abc", -1, 3, "")]
    [InlineData("short", 1000, 1000, "short")]
    public void Wrap_cuts_long_lines_and_keeps_at_most_maxLine_breaks(string t, int maxLine, int maxLineChar, string expected)
    {
        Assert.Equal(expected, LogHandler.Wrap(t, maxLine, maxLineChar));
    }

    [Fact]
    public void With_breaks_to_spare_the_wrap_only_inserts_line_feeds_and_no_line_exceeds_the_cut_length_plus_one()
    {
        // Short texts over a small alphabet give many line feeds next to cut points. A limit of
        // 1000 breaks is out of reach for 80 characters, so nothing is truncated.
        Gen.Select(Gen.String[Gen.Char["abc\n"], 0, 80], Gen.Int[1, 8]).Sample((t, c) =>
        {
            var wrapped = LogHandler.Wrap(t, 1000, c);

            // Counts the characters of t already matched. A character that does not match the next
            // one must be an inserted line feed.
            var j = 0;
            foreach (var ch in wrapped)
            {
                if (j < t.Length && t[j] == ch)
                    j++;
                else
                    Assert.Equal('\n', ch);
            }
            // Without this check a result that lost the end of the text would pass.
            Assert.Equal(t.Length, j);
            Assert.All(wrapped.Split('\n'), line => Assert.True(line.Length <= c + 1));
        });
    }
}
