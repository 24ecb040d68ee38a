/*
 * Pins the pure value helpers of CommonUtil: colour unpacking, time stamps and size text.
 */
using Engine.Gui;
using first_scene_common.framework_hotfix;
using Xunit;

namespace FirstScene.Tests.framework.util;

public sealed class CommonUtilValueTests
{
    /// <summary>
    /// Red sits in the highest byte and alpha in the lowest: 0xFF8000C0 gives 255, 128, 0, 192.
    /// Cast to int that value is negative, so a sign-extending shift without a mask would spoil
    /// red.
    /// </summary>
    [Theory]
    [InlineData(0xFF8000C0u, 255, 128, 0, 192)]
    [InlineData(0x000000FFu, 0, 0, 0, 255)]
    [InlineData(0xFFFFFFFFu, 255, 255, 255, 255)]
    public void Packed_colours_unpack_to_bytes_the_same_for_both_signs(uint packed, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(new ByteColor(r, g, b, a), CommonUtil.toColor32(packed));
        Assert.Equal(new ByteColor(r, g, b, a), CommonUtil.toColor32(unchecked((int)packed)));
    }

    [Fact]
    public void Float_colours_multiply_each_byte_by_the_nearest_single_to_one_255th()
    {
        Assert.Equal(new GuiColour(1f, 1f, 1f, 1f), CommonUtil.toColor(-1));
        // 0xFE is 254; multiplying by the rounded constant gives a slightly different single than
        // dividing by 255, and the test holds the code to the product.
        var c = CommonUtil.toColor(0xFE800000u);
        Assert.Equal(0.99607849f, c.R);
        Assert.NotEqual(254f / 255f, c.R);
        Assert.Equal(128 * 0.003921569f, c.G);
        Assert.Equal(0f, c.A);
    }

    [Fact]
    public void Time_stamp_gives_seconds_by_default_and_milliseconds_on_request()
    {
        var seconds = CommonUtil.GetTimeStamp();
        var millis = CommonUtil.GetTimeStamp(false);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.InRange(seconds, now - 5, now + 5);
        Assert.InRange(millis / 1000, seconds - 5, seconds + 5);
    }

    /// <summary>
    /// A remainder of zero prints a whole number, any other one decimal: 1024 gives "1K", 1025
    /// "1.0K". The unit is settled before rounding, so 1048575 stays in K and reads "1024.0K". G is
    /// the largest unit, or M when showGB is false.
    /// </summary>
    [Theory]
    [InlineData(0f, true, "0B")]
    [InlineData(512f, true, "512B")]
    [InlineData(1023f, true, "1023B")]
    [InlineData(1024f, true, "1K")]
    [InlineData(1025f, true, "1.0K")]
    [InlineData(1536f, true, "1.5K")]
    [InlineData(2048f, true, "2K")]
    [InlineData(1048575f, true, "1024.0K")]
    [InlineData(1048577f, true, "1.0M")]
    [InlineData(3145728f, true, "3M")]
    [InlineData(2147483648f, true, "2G")]
    [InlineData(2147483648f, false, "2048M")]
    [InlineData(1099511627776f, true, "1024G")]
    [InlineData(1099511627776f, false, "1048576M")]
    public void Size_text_picks_the_unit_then_the_format_from_the_last_remainder(float size, bool showGB, string expected)
    {
        Assert.Equal(expected, CommonUtil.toSizeString(size, showGB));
    }
}
