/*
 * Pins two string-only path helpers of CommonUtil, with no file touched on disk.
 */
using first_scene_common.framework_hotfix;
using Xunit;

namespace FirstScene.Tests.framework.util;

public sealed class CommonUtilPathTests
{
    [Theory]
    [InlineData("a/b/c.txt", "a/b")]
    [InlineData("c.txt", "")]
    [InlineData("a\\b/c.txt", "a/b")]
    public void Directory_name_uses_forward_slashes(string path, string expected)
    {
        Assert.Equal(expected, CommonUtil.GetDirectoryName(path));
    }

    /// <summary>
    /// Only the last dot counts, so "b.tar.gz" splits into "b.tar" and ".gz"; without a dot the
    /// suffix ends the path, and ".rc" has an empty name before its extension.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", "a/b_x.txt")]
    [InlineData("b.txt", "b_x.txt")]
    [InlineData("a/b.tar.gz", "a/b.tar_x.gz")]
    [InlineData("a/b", "a/b_x")]
    [InlineData("a/b.", "a/b_x.")]
    [InlineData("a/.rc", "a/_x.rc")]
    public void Suffix_goes_between_the_name_and_its_last_extension(string path, string expected)
    {
        Assert.Equal(expected, CommonUtil.addSuffixToFileName(path, "_x"));
    }
}
