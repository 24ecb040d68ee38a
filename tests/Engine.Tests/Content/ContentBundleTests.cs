using System.Text;
using CsCheck;
using Engine.Content;
using Engine.Diagnostics;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Content;

public sealed class ContentBundleTests : IDisposable
{
    /// <summary>
    /// Holds 0x00 and 0xff, and 0xff never occurs in valid UTF-8, so a trip through text would not
    /// give the same bytes back.
    /// </summary>
    private static readonly byte[] ModuleImage = [0x4d, 0x5a, 0x90, 0x00, 0xff, 0x00, 0x10];

    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The readme starts with the three-byte UTF-8 preamble, which the read test expects to be gone
    /// from Text.
    /// </summary>
    private static byte[] SampleBundle() => ContentBundleWriter.ToBytes(new Dictionary<string, byte[]>
    {
        ["config.txt"] = Encoding.UTF8.GetBytes("{\"version\":3}"),
        ["Game.dll.bytes"] = ModuleImage,
        ["notes/readme.txt"] = [.. Encoding.UTF8.Preamble, .. "héllo"u8.ToArray()],
    });

    [Fact]
    public void Assets_read_back_as_text_and_bytes_by_exact_name()
    {
        var path = _engine.Folder["bundle"];
        File.WriteAllBytes(path, SampleBundle());

        var bundle = ContentBundle.LoadFromFile(path);

        Assert.NotNull(bundle);
        // Names come back in ordinal order, not in the order they were given: 'G' (0x47) sorts
        // before 'c' (0x63).
        Assert.Equal(["Game.dll.bytes", "config.txt", "notes/readme.txt"], bundle.AssetNames);
        Assert.Equal("{\"version\":3}", bundle.LoadAsset("config.txt")?.Text);
        Assert.Equal(ModuleImage, bundle.LoadAsset("Game.dll.bytes")?.Bytes);
        Assert.Equal("héllo", bundle.LoadAsset("notes/readme.txt")?.Text);
        Assert.Null(bundle.LoadAsset("Config.txt"));
        Assert.Null(bundle.LoadAsset("Game.dll"));
    }

    [Fact]
    public void Unload_keeps_what_was_read_and_later_reads_give_none()
    {
        var bundle = ContentBundle.LoadFromBytes(SampleBundle())!;
        var config = bundle.LoadAsset("config.txt")!;

        bundle.Unload();
        bundle.Unload();

        Assert.False(bundle.IsLoaded);
        Assert.Equal("{\"version\":3}", config.Text);
        // The asset read before the unload is still served as the same object, while the module,
        // not read until afterwards, gives null.
        Assert.Same(config, bundle.LoadAsset("config.txt"));
        Assert.Null(bundle.LoadAsset("Game.dll.bytes"));
    }

    public static TheoryData<string, byte[]> NotBundles()
    {
        var bundle = SampleBundle();
        // Works on a copy so that the truncated case below still cuts an intact bundle. XOR with a
        // non-zero value changes the byte whatever it held.
        var brokenDirectory = (byte[])bundle.Clone();
        // The end record is the last 22 bytes; its offset to the central directory starts 6 bytes before the end.
        brokenDirectory[^6] ^= 0x5a;
        return new()
        {
            { "empty", [] },
            { "text file", "{\"version\":3}"u8.ToArray() },
            { "truncated", bundle[..(bundle.Length / 2)] },
            { "broken central directory", brokenDirectory },
        };
    }

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_are_not_a_bundle_load_as_none(string what, byte[] bytes)
    {
        Assert.True(ContentBundle.LoadFromBytes(bytes) == null, what);
        var path = _engine.Folder[what];
        File.WriteAllBytes(path, bytes);
        Assert.Null(ContentBundle.LoadFromFile(path));
    }

    [Fact]
    public void Missing_file_loads_as_none()
    {
        Assert.Null(ContentBundle.LoadFromFile(_engine.Folder["nothing here"]));
        Assert.Null(ContentBundle.LoadFromFile(_engine.Folder.Path));
    }

    [Fact]
    public async Task A_pipe_named_like_a_bundle_loads_as_none_without_waiting_for_a_writer()
    {
        var path = _engine.Folder["hotfix_code"];
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
            await mkfifo.WaitForExitAsync();

        var loaded = await Task.Run(() => ContentBundle.LoadFromFile(path)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Null(loaded);
    }

    [Fact]
    public void Damaged_asset_data_reads_as_none_with_an_error_entry()
    {
        // About 5,490 bytes of text, so the compressed stream reaches past byte 60. With the
        // five-byte name it starts at 30 + 5 = 35, so bytes 40 to 59 hit data and leave the
        // directory intact: loading works and only the read fails.
        var big = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 400).Select(i => i + " some text ")));
        var bytes = ContentBundleWriter.ToBytes(new Dictionary<string, byte[]> { ["a.txt"] = big });
        // The compressed data starts after the 30-byte local header and the name.
        for (var i = 40; i < 60; i++)
            bytes[i] ^= 0xff;
        var errors = new List<string>();
        Log.MessageReceived += (message, _, type) =>
        {
            if (type == LogType.Error)
                errors.Add(message);
        };

        var bundle = ContentBundle.LoadFromBytes(bytes);

        Assert.NotNull(bundle);
        Assert.Null(bundle.LoadAsset("a.txt"));
        Assert.Equal(["content bundle asset is damaged: a.txt"], errors);
    }

    [Fact]
    public void Damaged_or_cut_bundles_never_raise()
    {
        var bundle = SampleBundle();
        // The ranges include both ends. The slice copies the array, so each sample spoils its own
        // bytes, and a position past the cut changes nothing. No assertion is needed, since an
        // exception fails the sample.
        Gen.Select(Gen.Int[0, bundle.Length - 1], Gen.Byte, Gen.Int[1, bundle.Length]).Sample((at, value, length) =>
        {
            var bytes = bundle[..length];
            if (at < length)
                bytes[at] = value;
            var loaded = ContentBundle.LoadFromBytes(bytes);
            foreach (var name in loaded?.AssetNames ?? [])
                _ = loaded!.LoadAsset(name)?.Text;
        }, iter: 2000);
    }

    [Fact]
    public void A_bundle_file_is_opened_by_its_index_and_reads_only_the_entry_asked_for()
    {
        var path = _engine.Folder["padded"];
        PaddedBundle.Write(path, ("config.txt", "{\"version\":3}"u8.ToArray()));
        string? text = null;

        var allocated = PaddedBundle.AllocatedBy(() =>
        {
            var bundle = ContentBundle.LoadFromFile(path)!;
            text = bundle.LoadAsset("config.txt")?.Text;
            bundle.Unload();
        });

        Assert.Equal("{\"version\":3}", text);
        Assert.InRange(allocated, 0, PaddedBundle.PaddingBytes / 8);
    }

    [Fact]
    public void The_file_stays_open_until_unload_and_is_closed_then()
    {
        var path = _engine.Folder["bundle"];
        File.WriteAllBytes(path, SampleBundle());
        var bundle = ContentBundle.LoadFromFile(path)!;

        Assert.Throws<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        bundle.Unload();
        new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
    }

    public static TheoryData<string, bool> FileChanges() => new()
    {
        { "deleted", true },
        { "replaced by another file", true },
        { "overwritten in place", false },
        { "cut to nothing", false },
    };

    [Theory]
    [MemberData(nameof(FileChanges))]
    public void A_bundle_file_changed_while_open_reads_what_was_opened_or_reads_as_damaged(string change, bool stillReads)
    {
        var path = _engine.Folder["bundle"];
        var bytes = SampleBundle();
        File.WriteAllBytes(path, bytes);
        var bundle = ContentBundle.LoadFromFile(path)!;
        var config = bundle.LoadAsset("config.txt");
        var other = _engine.Folder["other"];
        switch (change)
        {
            case "deleted":
                File.Delete(path);
                break;
            case "replaced by another file":
                File.WriteAllBytes(other, ContentBundleWriter.ToBytes([new("Game.dll.bytes", [1, 2])]));
                File.Move(other, path, overwrite: true);
                break;
            case "overwritten in place":
                File.WriteAllBytes(path, new byte[bytes.Length]);
                break;
            case "cut to nothing":
                File.WriteAllBytes(path, []);
                break;
        }

        var module = bundle.LoadAsset("Game.dll.bytes");
        bundle.Unload();

        Assert.Equal("{\"version\":3}", config?.Text);
        Assert.Equal(stillReads ? ModuleImage : null, module?.Bytes);
    }

    [Fact]
    public void Assets_read_from_many_threads_at_once_each_come_whole()
    {
        var assets = Enumerable.Range(0, 64).ToDictionary(i => "asset " + i, i => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(i + " text ", 2000))));
        var path = _engine.Folder["bundle"];
        ContentBundleWriter.WriteFile(path, assets);
        var bundle = ContentBundle.LoadFromFile(path)!;

        var read = new byte[]?[assets.Count];
        Parallel.For(0, assets.Count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => read[i] = bundle.LoadAsset("asset " + i)?.Bytes);
        bundle.Unload();

        for (var i = 0; i < assets.Count; i++)
            Assert.Equal(assets["asset " + i], read[i]);
    }

    [Fact]
    public void Writer_output_depends_only_on_the_assets()
    {
        var a = new Dictionary<string, byte[]> { ["b"] = [1], ["a"] = [2] };
        var b = new Dictionary<string, byte[]> { ["a"] = [2], ["b"] = [1] };

        Assert.Equal(ContentBundleWriter.ToBytes(a), ContentBundleWriter.ToBytes(b));
        // Passed as a list of pairs because a dictionary could not hold x twice.
        Assert.Throws<ArgumentException>(() => ContentBundleWriter.ToBytes([new("x", [1]), new("x", [2])]));
        Assert.Throws<ArgumentException>(() => ContentBundleWriter.ToBytes([new("dir/", [1])]));
    }
}
