/*
 * Tests the file helpers of CommonUtil on real files in a temporary folder: writing, copying,
 * moving, deleting, listing and removing a byte order mark. Most tests lay out files with Put,
 * call one helper, then compare the return value, the content, the folder listing from Names and
 * the number of logged exceptions. The three writing helpers share tests through WriterNames and
 * Write. Permission tests run their action in a child process without root's rights, because root
 * would pass over file modes, and read the outcome from the child's output lines.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Engine.Diagnostics;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.framework.util;

public sealed class CommonUtilFileTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly TempFolder _dir = new("files");
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Creates missing folders on the way, so tests can name nested paths directly.
    /// </summary>
    private string Put(string relative, string text)
    {
        var path = _dir[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Lists only the direct entries, sorted so that the order on disk does not matter. Comparing
    /// the full list also catches temporary files that a helper left behind.
    /// </summary>
    private static string[] Names(string dir) => [.. Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order()!];

    /// <summary>
    /// The order matters: WriteOntoEach gives the writer at index i the path at index i + 1.
    /// </summary>
    private static readonly string[] WriterNames = [nameof(CommonUtil.stringToFile), nameof(CommonUtil.bytesToFile), nameof(CommonUtil.Copy)];

    public static TheoryData<string> Writers => new(WriterNames);

    /// <summary>
    /// Without an option, ln makes a hard link: a second name for the same file, with no link
    /// target to read.
    /// </summary>
    private static ProcessStartInfo HardLink(string file, string link)
    {
        var ln = DotnetProcess.StartInfo("ln");
        ln.ArgumentList.Add(file);
        ln.ArgumentList.Add(link);
        return ln;
    }

    /// <summary>
    /// Only Copy uses the source; the other two write the literal "new". A source therefore has to
    /// contain "new" for the three to leave the same content. Any name not listed falls to Copy.
    /// </summary>
    private static bool Write(string writer, string target, string source) => writer switch
    {
        nameof(CommonUtil.stringToFile) => CommonUtil.stringToFile(target, "new"),
        nameof(CommonUtil.bytesToFile) => CommonUtil.bytesToFile(target, "new"u8.ToArray()),
        _ => CommonUtil.Copy(source, target),
    };

    /// <summary>Run in a child without root's override: each writer onto its own target, then the mark removal onto the last.</summary>
    public static string WriteOntoEach(string[] paths)
    {
        // The first path is the source and the next three are the targets. ToArray forces the
        // writes to happen here; left lazy, they would run only at the join, after the mark
        // removal.
        var results = WriterNames.Select((writer, i) => Write(writer, paths[i + 1], paths[0])).ToArray();
        CommonUtil.ConvertFileToNoUTF8NoBom(paths[^1]);
        return string.Join(" ", results);
    }

    [Fact]
    public void Exists_sees_files_and_directories_but_not_paths_under_a_missing_directory()
    {
        Assert.True(CommonUtil.Exists(Put("a.txt", "x")));
        Assert.True(CommonUtil.Exists(_dir.Path));
        // A missing parent folder gives false and not an exception.
        Assert.False(CommonUtil.Exists(_dir["missing/a.txt"]));
    }

    [Fact]
    public void Delete_removes_a_whole_tree_a_file_or_nothing()
    {
        Put("tree/sub/a.txt", "x");
        var file = Put("b.txt", "y");

        CommonUtil.Delete(_dir["tree"]);
        CommonUtil.Delete(file);
        // Deleting something that does not exist must pass without an exception.
        CommonUtil.Delete(_dir["nothing/here"]);

        Assert.False(Directory.Exists(_dir["tree"]));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Reading_a_missing_file_gives_null_without_logging()
    {
        Assert.Null(CommonUtil.fileToString(_dir["none.txt"]));
        Assert.Null(CommonUtil.fileToBytes(_dir["none.txt"]));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Text_is_read_as_utf8_and_a_byte_order_mark_decides_the_encoding()
    {
        var utf8 = _dir["utf8.txt"];
        // A UTF-8 byte order mark followed by the two bytes of é. The mark must not appear in the
        // text that is read.
        File.WriteAllBytes(utf8, [0xEF, 0xBB, 0xBF, 0xC3, 0xA9]);
        var utf16 = _dir["utf16.txt"];
        // FF FE marks little-endian UTF-16, in which 41 00 is the letter A. Read as UTF-8, these
        // bytes would give something else.
        File.WriteAllBytes(utf16, [0xFF, 0xFE, 0x41, 0x00]);

        Assert.Equal("é", CommonUtil.fileToString(utf8));
        Assert.Equal("A", CommonUtil.fileToString(utf16));
    }

    [Fact]
    public void String_to_file_creates_missing_directories_and_writes_without_a_byte_order_mark()
    {
        var path = _dir["x/y/z.txt"];

        Assert.True(CommonUtil.stringToFile(path, "abc"));

        Assert.Equal("abc"u8.ToArray(), File.ReadAllBytes(path));
        // The one name shows that no temporary file was left beside the new one.
        Assert.Equal(["z.txt"], Names(_dir["x/y"]));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    [SupportedOSPlatform("linux")]
    public void Rewriting_a_file_keeps_its_mode_and_writes_through_a_symbolic_link_to_it()
    {
        var real = Put("real.txt", "old");
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var link = _dir["link.txt"];
        File.CreateSymbolicLink(link, real);

        // Writes through the link. Replacing the path by a rename would put a plain file where the
        // link was, and a new file could lose the restricted mode, so the asserts check link, mode
        // and content together.
        Assert.True(CommonUtil.stringToFile(link, "new"));

        Assert.Equal("new", File.ReadAllText(real));
        Assert.Equal(real, new FileInfo(link).LinkTarget);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(real));
        Assert.Equal(["link.txt", "real.txt"], Names(_dir.Path));
    }

    [RootlessFact]
    [SupportedOSPlatform("linux")]
    public void Writes_onto_read_only_files_fail_logged_and_keep_each_file_whole()
    {
        // The content starts with a byte order mark so that the mark removal has something to
        // rewrite on the fourth file.
        byte[] original = [0xEF, 0xBB, 0xBF, (byte)'o', (byte)'l', (byte)'d'];
        string[] targets = [_dir["text.txt"], _dir["bytes.bin"], _dir["copy.txt"], _dir["bom.txt"]];
        foreach (var target in targets)
        {
            File.WriteAllBytes(target, original);
            // Only the files are read-only. Their folder stays writable, so replacing a file by a
            // rename would be allowed by the system; the helpers must refuse all the same.
            File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        var source = Put("src.txt", "new");

        var output = RootlessProcess.Run(typeof(CommonUtilFileTests), nameof(WriteOntoEach), [source, .. targets]);

        // The last line is the return value of WriteOntoEach, one result for each writer.
        Assert.Equal("False False False", output[^1]);
        // One exception from each of the three writers and one from the mark removal, which logs
        // this failure and lets the method go on to return.
        Assert.Equal(4, output.Count(line => line.StartsWith("[Exception]")));
        Assert.All(targets, target => Assert.Equal(original, File.ReadAllBytes(target)));
        Assert.Equal(["bom.txt", "bytes.bin", "copy.txt", "src.txt", "text.txt"], Names(_dir.Path));
    }

    [RootlessFact]
    [SupportedOSPlatform("linux")]
    public void Writes_onto_writable_files_in_a_read_only_folder_go_in_place()
    {
        var folder = _dir["locked"];
        Directory.CreateDirectory(folder);
        // In the order WriteOntoEach expects: one target for each writer, then the file for the
        // mark removal.
        string[] targets = [.. new[] { "text.txt", "bytes.bin", "copy.txt", "bom.txt" }.Select(name => Path.Combine(folder, name))];
        foreach (var target in targets)
            File.WriteAllBytes(target, [0xEF, 0xBB, 0xBF, (byte)'o', (byte)'l', (byte)'d']);
        var source = Put("src.txt", "new");
        // The folder is locked only after its files exist. From here on no entry can be created or
        // renamed in it, so a helper that relies on a temporary sibling has to fall back to
        // writing into the file itself.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        var output = RootlessProcess.Run(typeof(CommonUtilFileTests), nameof(WriteOntoEach), [source, .. targets]);

        Assert.Equal("True True True", output[^1]);
        Assert.DoesNotContain(output, line => line.StartsWith("[Exception]", StringComparison.Ordinal));
        Assert.All(targets[..3], target => Assert.Equal("new", File.ReadAllText(target)));
        // The mark is gone and the text is kept. This file was not given to a writer, so it still
        // says "old".
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(targets[3]));
        Assert.Equal(["bom.txt", "bytes.bin", "copy.txt", "text.txt"], Names(folder));
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_file_whose_name_leaves_no_room_for_a_temporary_sibling_is_written_in_place(string writer)
    {
        // File names are commonly limited to 255 bytes on Linux, so 250 leaves five for a suffix.
        var target = Put(new string('n', 250), "old");
        var source = Put("src.txt", "new");

        Assert.True(Write(writer, target, source));

        Assert.Equal("new", File.ReadAllText(target));
        Assert.Empty(_log.Entries);
        // Just the target and the source, with no leftover from a temporary file that was tried.
        Assert.Equal(2, Names(_dir.Path).Length);
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void Writes_onto_a_running_executable_fail_logged_and_keep_it_whole(string writer)
    {
        var program = _dir["busy"];
        // Linux refuses to open a running program for writing, yet lets a rename replace it. The
        // test therefore tells a helper that checks the target first from one that only swaps
        // files.
        File.Copy("/bin/sleep", program);
        var original = File.ReadAllBytes(program);
        var source = Put("src.txt", "new");
        using var running = Process.Start(program, "60");
        try
        {
            Assert.False(Write(writer, program, source));

            Assert.Equal(original, File.ReadAllBytes(program));
            Assert.Equal(1, _log.Count(LogType.Exception));
            Assert.Equal(["busy", "src.txt"], Names(_dir.Path));
        }
        finally
        {
            // The program would sleep for a minute. It is stopped even when an assertion fails,
            // and waited for so that it no longer runs when the folder is removed.
            running.Kill();
            running.WaitForExit();
        }
    }

    [Fact]
    public void String_to_file_onto_a_directory_fails_once_logged_and_leaves_the_directory()
    {
        var inner = Put("d/keep.txt", "keep");

        Assert.False(CommonUtil.stringToFile(_dir["d"], "abc"));

        // One failure gives one entry, even if more than one way of writing was tried.
        Assert.Equal(1, _log.Count(LogType.Exception));
        Assert.Equal("keep", File.ReadAllText(inner));
    }

    [Fact]
    public void Bytes_to_file_into_a_missing_directory_fails_and_creates_nothing()
    {
        // Unlike stringToFile and Copy, bytesToFile does not create the missing folder.
        Assert.False(CommonUtil.bytesToFile(_dir["missing/a.bin"], [1, 2]));

        Assert.False(Directory.Exists(_dir["missing"]));
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Bytes_to_file_replaces_the_whole_file()
    {
        var path = Put("a.bin", "longer text");
        // The new content is shorter than the old, so a write that did not cut the file would
        // leave the old tail.
        Assert.True(CommonUtil.bytesToFile(path, [1, 2]));
        Assert.Equal([1, 2], File.ReadAllBytes(path));
    }

    [Fact]
    public void Copy_replaces_the_target_and_creates_its_missing_directory()
    {
        var source = Put("src.txt", "new");
        var target = Put("dst.txt", "old");

        Assert.True(CommonUtil.Copy(source, target));
        Assert.True(CommonUtil.Copy(source, _dir["deep/er/dst.txt"]));

        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal("new", File.ReadAllText(_dir["deep/er/dst.txt"]));
        // Lists the folder after both copies, so a temporary file left next to the replaced target
        // would show.
        Assert.Equal(["deep", "dst.txt", "src.txt"], Names(_dir.Path));
    }

    [Fact]
    public void Copy_that_fails_while_reading_the_source_keeps_the_target_whole()
    {
        var target = Put("dst.txt", "old");

        // Reading this file fails at its first byte, after it has been opened.
        Assert.False(CommonUtil.Copy("/proc/self/mem", target));

        // The failure comes after the source was opened, so the target must not be emptied before
        // the reading has succeeded.
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["dst.txt"], Names(_dir.Path));
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Copy_from_a_missing_source_fails_logged_and_keeps_the_target()
    {
        var target = Put("dst.txt", "old");

        Assert.False(CommonUtil.Copy(_dir["none.txt"], target));
        // The source is missing here too, and the target's folder must not be created for a copy
        // that cannot happen.
        Assert.False(CommonUtil.Copy(_dir["no/dir/none.txt"], _dir["other/dst.txt"]));

        Assert.Equal("old", File.ReadAllText(target));
        Assert.False(Directory.Exists(_dir["other"]));
        Assert.Equal(2, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Copy_of_a_file_onto_itself_fails_and_keeps_the_file()
    {
        var path = Put("same.txt", "data");

        // Opening the target for writing could empty the source before it is read, so the same
        // path has to be refused.
        Assert.False(CommonUtil.Copy(path, path));

        Assert.Equal("data", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copy_onto_a_link_to_its_own_source_fails_and_keeps_the_link(bool symbolic)
    {
        // The two paths differ in text but lead to one file, so comparing the paths alone would
        // not detect it. The hard link cannot be recognised by a link target either.
        var source = Put("src.txt", "data");
        var link = _dir["link.txt"];
        if (symbolic)
            File.CreateSymbolicLink(link, source);
        else
            Assert.Equal(0, DotnetProcess.Run(HardLink(source, link), TimeSpan.FromSeconds(10), "ln").ExitCode);

        Assert.False(CommonUtil.Copy(source, link));

        Assert.Equal("data", File.ReadAllText(link));
        // A symbolic link still has its target and a hard link has none, so the link was not
        // turned into a separate kind of file.
        Assert.Equal(symbolic, new FileInfo(link).LinkTarget != null);
        Assert.Equal(["link.txt", "src.txt"], Names(_dir.Path));
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Copy_onto_a_directory_fails_and_leaves_the_directory()
    {
        var source = Put("src.txt", "x");
        var inner = Put("d/keep.txt", "keep");

        Assert.False(CommonUtil.Copy(source, _dir["d"]));

        Assert.Equal("keep", File.ReadAllText(inner));
    }

    [Fact]
    public void Move_to_itself_succeeds_and_of_a_missing_source_fails_without_touching_anything()
    {
        var target = Put("dst.txt", "old");

        // A move onto the same path counts as done, while Copy refuses it.
        Assert.True(CommonUtil.Move(target, target));
        Assert.False(CommonUtil.Move(_dir["none.txt"], target));

        Assert.Equal("old", File.ReadAllText(target));
        // Move reports a missing source by its return value alone, whereas Copy also logs an
        // exception.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Move_of_a_file_onto_a_directory_replaces_the_directory()
    {
        var source = Put("src.txt", "moved");
        Put("d/sub/old.txt", "old");

        Assert.True(CommonUtil.Move(source, _dir["d"]));

        Assert.Equal("moved", File.ReadAllText(_dir["d"]));
        // The old folder is gone completely; nothing set aside during the replacement is left.
        Assert.Equal(["d"], Names(_dir.Path));
    }

    [Fact]
    public void Move_that_fails_across_file_systems_keeps_the_destination_and_the_source()
    {
        Assert.True(Directory.Exists("/dev/shm"), "this test moves a folder onto the tmpfs at /dev/shm");
        // A folder cannot be renamed from one file system to another, so this second location
        // makes the move fail after the destination was found to be occupied.
        using var other = new TempFolder("move", "/dev/shm");
        Put("tree/a.txt", "a");
        var dest = Path.Combine(other.Path, "tree");
        Directory.CreateDirectory(dest);
        File.WriteAllText(Path.Combine(dest, "keep.txt"), "keep");

        Assert.False(CommonUtil.Move(_dir["tree"], dest));

        Assert.Equal("keep", File.ReadAllText(Path.Combine(dest, "keep.txt")));
        // The destination is back under its own name, with no copy set aside next to it.
        Assert.Equal(["tree"], Names(other.Path));
        Assert.Equal("a", File.ReadAllText(_dir["tree/a.txt"]));
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    /// <summary>Run in a child without root's override: moves the first path onto the second.</summary>
    public static string MoveOnto(string[] paths) => CommonUtil.Move(paths[0], paths[1]).ToString();

    [RootlessFact]
    [SupportedOSPlatform("linux")]
    public void Move_whose_replaced_directory_cannot_be_deleted_afterwards_succeeds_and_logs_why()
    {
        var source = Put("src.txt", "moved");
        Put("d/locked/keep.txt", "old");
        // Without write permission on the inner folder its file cannot be deleted. The outer
        // folder can still be renamed, since its own parent is writable.
        File.SetUnixFileMode(_dir["d/locked"], UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var output = RootlessProcess.Run(typeof(CommonUtilFileTests), nameof(MoveOnto), source, _dir["d"]);

        // The source has arrived, so the move counts as successful; the failed clean-up only adds
        // one exception entry.
        Assert.Equal("True", output[^1]);
        Assert.Single(output, line => line.StartsWith("[Exception]", StringComparison.Ordinal));
        Assert.Equal("moved", File.ReadAllText(_dir["d"]));
        // The replaced folder remains under another name with its content, and the test finds it
        // as the only entry that is not "d".
        var aside = Assert.Single(Names(_dir.Path), name => name != "d");
        Assert.Equal("old", File.ReadAllText(Path.Combine(_dir.Path, aside, "locked", "keep.txt")));
    }

    [Fact]
    public void Move_creates_a_missing_parent_and_moves_directories_too()
    {
        var file = Put("f.txt", "f");
        Put("tree/a.txt", "a");

        // The missing parents are created by Move itself, for a file here and for a folder in the
        // next line.
        Assert.True(CommonUtil.Move(file, _dir["new/parent/f.txt"]));
        Assert.True(CommonUtil.Move(_dir["tree"], _dir["other/tree"]));

        Assert.Equal("f", File.ReadAllText(_dir["new/parent/f.txt"]));
        Assert.Equal("a", File.ReadAllText(_dir["other/tree/a.txt"]));
        Assert.False(Directory.Exists(_dir["tree"]));
    }

    [Fact]
    public void Move_into_or_out_of_itself_is_refused_and_touches_nothing()
    {
        Put("data/inner/a.txt", "a");

        // A folder cannot be placed inside itself. The reverse is refused too, because replacing
        // the outer folder would remove the inner one that is being moved.
        Assert.False(CommonUtil.Move(_dir["data"], _dir["data/inner"]));
        Assert.False(CommonUtil.Move(_dir["data/inner"], _dir["data"]));
        // The same folder under another spelling, with a detour and a trailing slash, so the paths
        // have to be normalised before they are compared.
        Assert.False(CommonUtil.Move(_dir["data"], _dir["data/../data/"]));

        Assert.Equal("a", File.ReadAllText(_dir["data/inner/a.txt"]));
    }

    [Fact]
    public void Copy_directory_copies_the_tree_and_overwrites_same_names()
    {
        Put("data/a.txt", "a");
        Put("data/sub/b.txt", "b");
        Put("out/a.txt", "old");

        // The existing target folder is merged into and not replaced: a.txt is overwritten and sub
        // is added.
        CommonUtil.CopyDirectory(_dir["data"], _dir["out"]);

        Assert.Equal("a", File.ReadAllText(_dir["out/a.txt"]));
        Assert.Equal("b", File.ReadAllText(_dir["out/sub/b.txt"]));
    }

    /// <summary>
    /// The check looks at the beginning of the path text and ignores case. That stops a copy into
    /// the source itself, as with data/backup, which could otherwise keep finding its own output.
    /// It also covers data2, a sibling whose name merely begins the same, and DATA/x.
    /// </summary>
    [Theory]
    [InlineData("data/backup")]
    [InlineData("data2")]
    [InlineData("DATA/x")]
    public void Copy_directory_into_a_target_that_begins_with_the_source_copies_nothing(string target)
    {
        Put("data/a.txt", "a");

        CommonUtil.CopyDirectory(_dir["data"], _dir[target]);

        Assert.False(Directory.Exists(_dir[target]));
    }

    [Fact]
    public void Copy_directory_of_a_missing_source_does_nothing()
    {
        // No exception, and no empty target folder either.
        CommonUtil.CopyDirectory(_dir["none"], _dir["out"]);
        Assert.False(Directory.Exists(_dir["out"]));
    }

    [Fact]
    public void Get_files_matches_wildcards_alone_or_below()
    {
        Put("d/a1.txt", "");
        Put("d/a22.txt", "");
        Put("d/b.log", "");
        Put("d/sub/a3.txt", "");

        // A question mark stands for one character here, so a1.txt matches and a22.txt does not;
        // a3.txt lies one level down and is left out.
        var top = CommonUtil.GetFiles(_dir["d"], "a?.txt", SearchOption.TopDirectoryOnly)!;
        // The same folder searched with its subfolders. The order of the results is not relied on,
        // so the names are sorted before the comparison.
        var all = CommonUtil.GetFiles(_dir["d"], "*.txt", SearchOption.AllDirectories)!;

        Assert.Equal(["a1.txt"], top.Select(Path.GetFileName));
        Assert.Equal(["a1.txt", "a22.txt", "a3.txt"], all.Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The first pattern would reach out.txt above the folder, the second a file below it. Both
    /// give null and one logged exception, not an empty list.
    /// </summary>
    [Theory]
    [InlineData("../*")]
    [InlineData("sub/*")]
    public void Get_files_refuses_a_pattern_that_holds_a_path_and_not_just_a_name(string pattern)
    {
        Put("d/sub/in.txt", "");
        Put("out.txt", "");

        Assert.Null(CommonUtil.GetFiles(_dir["d"], pattern, SearchOption.TopDirectoryOnly));
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Get_files_of_a_missing_directory_and_size_of_a_missing_file_are_logged()
    {
        Assert.Null(CommonUtil.GetFiles(_dir["none"], "*", SearchOption.AllDirectories));
        // A missing file gives 0, the same value as an empty one; only the log entry tells them
        // apart.
        Assert.Equal(0, CommonUtil.GetFileSize(_dir["none.txt"]));
        Assert.Equal(2, _log.Count(LogType.Exception));
        // Comes after the count, though a size that is read successfully should add no entry.
        Assert.Equal(5, CommonUtil.GetFileSize(Put("five.txt", "12345")));
    }

    [Fact]
    public void Stream_to_string_reads_the_rest_and_leaves_the_stream_open()
    {
        using var stream = new MemoryStream("skip-rest"u8.ToArray());
        // Position 5 is just past "skip-", so reading has to start there and must not rewind.
        stream.Position = 5;

        Assert.Equal("rest", CommonUtil.StreamToString(stream));
        // The caller keeps ownership of the stream, so the helper must not dispose it along with
        // its reader.
        Assert.True(stream.CanRead);
    }

    /// <summary>
    /// The rows are a mark with text, which loses three bytes; a mark alone, which leaves an empty
    /// file; two bytes of a mark, too short to count; and a file that differs only in its first
    /// byte. The last two stay as they are.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x61, 0x62 }, new byte[] { 0x61, 0x62 })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[0])]
    [InlineData(new byte[] { 0xEF, 0xBB }, new byte[] { 0xEF, 0xBB })]
    [InlineData(new byte[] { 0x61, 0xBB, 0xBF, 0x62 }, new byte[] { 0x61, 0xBB, 0xBF, 0x62 })]
    public void Removing_the_byte_order_mark_rewrites_only_files_that_start_with_it(byte[] before, byte[] after)
    {
        var path = _dir["bom.txt"];
        File.WriteAllBytes(path, before);

        CommonUtil.ConvertFileToNoUTF8NoBom(path);

        Assert.Equal(after, File.ReadAllBytes(path));
    }

    [Fact]
    public void Removing_the_byte_order_mark_of_a_missing_file_passes_the_error()
    {
        // A missing file throws to the caller here, while a refused write in the read-only test
        // above is logged instead.
        Assert.Throws<FileNotFoundException>(() => CommonUtil.ConvertFileToNoUTF8NoBom(_dir["none.txt"]));
    }

    [Fact]
    public void Cache_path_is_the_temporary_cache_on_iOS_and_persistent_data_elsewhere()
    {
        // Checked before the second engine is made, because cachePath follows the settings of the
        // engine started last.
        Assert.Equal(_engine.Settings.PersistentDataPath, CommonUtil.cachePath);
        // Declared with using, so it is disposed at the end of the method, before Dispose releases
        // the first engine.
        using var ios = new TestEngine(s => s with { Platform = Engine.Platform.HostPlatform.Ios });
        Assert.Equal(ios.Settings.TemporaryCachePath, CommonUtil.cachePath);
    }
}
