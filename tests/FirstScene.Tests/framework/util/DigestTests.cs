using System.Runtime.Versioning;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.framework.util;

public sealed class DigestTests
{
    private const string AbcDigest = "900150983cd24fb0d6963f7d28e17f72";
    private const string EmptyDigest = "d41d8cd98f00b204e9800998ecf8427e";

    [Theory]
    [InlineData("abc", AbcDigest)]
    [InlineData("", EmptyDigest)]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Every_digest_of_a_text_gives_the_same_digits(string text, string digest)
    {
        Assert.Equal(digest.ToUpperInvariant(), CommonUtil.md5(text));
        Assert.Equal(digest.ToUpperInvariant(), CommonUtil.md5(System.Text.Encoding.ASCII.GetBytes(text)));
        Assert.Equal(digest, MD5Hash.GetMD5Hash(text));
        Assert.Equal(digest, MD5Hash.HashString(text));
        Assert.Equal(digest, MD5Hash.GetMD5HashFromString(text));
    }

    [Fact]
    public void Characters_outside_ascii_count_as_question_marks_in_md5_but_as_utf8_elsewhere()
    {
        // ASCII encoding replaces é with a question mark, so both texts become the same bytes.
        Assert.Equal(CommonUtil.md5("a?c"), CommonUtil.md5("aéc"));
        Assert.Equal(MD5Hash.GetMD5Hash(System.Text.Encoding.UTF8.GetBytes("aéc")), MD5Hash.GetMD5Hash("aéc"));
        Assert.NotEqual(MD5Hash.GetMD5Hash("a?c"), MD5Hash.GetMD5Hash("aéc"));
    }

    [Fact]
    public void Hash_bytes_writes_the_bytes_themselves()
    {
        // The bytes are only written as two hex digits each, with no hashing; 0x0A keeps its
        // leading zero.
        Assert.Equal("0aff", MD5Hash.HashBytes([0x0A, 0xFF]));
        Assert.Equal("", MD5Hash.HashBytes([]));
    }

    [Fact]
    public void File_digest_covers_the_whole_file_across_read_sizes()
    {
        using var dir = new TempFolder("md5");
        // Two mebibytes plus 17 bytes make a reader that works in blocks end on a partial one,
        // where hashing stale buffer content would change the digest.
        var data = new byte[(1 << 20) * 2 + 17];
        new Random(7).NextBytes(data);
        File.WriteAllBytes(dir["big.bin"], data);
        File.WriteAllBytes(dir["empty.bin"], []);

        Assert.Equal(MD5Hash.GetMD5Hash(data), MD5Hash.GetMD5HashFromFile(dir["big.bin"]));
        Assert.Equal(EmptyDigest, MD5Hash.GetMD5HashFromFile(dir["empty.bin"]));
    }

    [Fact]
    public void File_digest_of_a_missing_file_raises_a_plain_error_with_the_cause()
    {
        using var dir = new TempFolder("md5");

        var e = Assert.Throws<Exception>(() => MD5Hash.GetMD5HashFromFile(dir["none.bin"]));

        var cause = Assert.IsType<FileNotFoundException>(e.InnerException);
        Assert.Equal("GetMD5HashFromFile() fail,error:" + cause.Message, e.Message);
        Assert.Contains("none.bin", e.Message);
    }

    [Fact]
    public void File_digest_closes_the_file_so_it_can_be_deleted_and_rewritten()
    {
        using var dir = new TempFolder("md5");
        File.WriteAllText(dir["a.txt"], "abc");

        Assert.Equal(AbcDigest, MD5Hash.GetMD5HashFromFile(dir["a.txt"]));
        // Opening with FileShare.None throws if the digest still holds the file open.
        using (new FileStream(dir["a.txt"], FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
    }

    /// <summary>Run in a child without root's override.</summary>
    public static string Digest(string[] args) => MD5Hash.GetMD5HashFromFile(args[0]);

    [RootlessFact]
    [SupportedOSPlatform("linux")]
    public void File_digest_reads_a_file_that_nobody_may_write()
    {
        using var dir = new TempFolder("md5");
        File.WriteAllText(dir["a.txt"], "abc");
        // With no write bit set, opening the file for both reading and writing would be refused to
        // an ordinary user.
        File.SetUnixFileMode(dir["a.txt"], UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Root ignores permission bits, so the digest runs in a child process without that
        // override, and the last item it returns is the digest.
        Assert.Equal(AbcDigest, RootlessProcess.Run(typeof(DigestTests), nameof(Digest), dir["a.txt"])[^1]);
    }

    [Fact]
    public void String_digest_of_null_raises_a_plain_error_with_the_cause()
    {
        var e = Assert.Throws<Exception>(() => MD5Hash.GetMD5HashFromString(null!));

        var cause = Assert.IsType<ArgumentNullException>(e.InnerException);
        Assert.Equal("GetMD5HashFromString() fail,error:" + cause.Message, e.Message);
    }
}
