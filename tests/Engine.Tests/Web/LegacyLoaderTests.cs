using Engine.Content;
using Engine.Web;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Web;

public sealed class LegacyLoaderTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private LegacyLoader Load(string url)
    {
        var loader = new LegacyLoader(url);
        // The frames must be run here, since the loader does not become done while the engine
        // stands still.
        _engine.RunUntil(() => loader.IsDone);
        return loader;
    }

    private string WriteFile(string name, byte[] bytes)
    {
        var path = _engine.Folder[name];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Text_file_reads_by_absolute_and_relative_path()
    {
        var path = WriteFile("hotfix_code/config.txt", "{\"version\":2}"u8.ToArray());
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
        // GetRelativePath gives back an absolute path when no relative one exists, for instance
        // across drives; the second URL would then test nothing new.
        Assert.False(Path.IsPathRooted(relative));

        foreach (var url in new[] { "file://" + path, "file://" + relative })
        {
            var loader = Load(url);
            Assert.Equal("{\"version\":2}", loader.Text);
            // The bytes are no bundle, which gives null and leaves Error unset, because the load
            // itself succeeded.
            Assert.Null(loader.Bundle);
            Assert.Null(loader.Error);
        }
    }

    [Fact]
    public void Bundle_file_gives_its_bundle_once()
    {
        var bytes = ContentBundleWriter.ToBytes(new Dictionary<string, byte[]> { ["load_dll_config.txt"] = "{}"u8.ToArray() });
        var loader = Load("file://" + WriteFile("hotfix_code/hotfix_code", bytes));

        var bundle = loader.Bundle;

        Assert.NotNull(bundle);
        // Asking again must give the same object, not a second bundle made from the same bytes.
        Assert.Same(bundle, loader.Bundle);
        Assert.Equal("{}", bundle.LoadAsset("load_dll_config.txt")?.Text);
    }

    /// <summary>
    /// Covers an empty path, missing files, a scheme that is not supported and a bare path without
    /// a scheme.
    /// </summary>
    [Theory]
    [InlineData("file://")]
    [InlineData("file:///no/such/file.txt")]
    [InlineData("file://no such file")]
    [InlineData("ftp://127.0.0.1/a")]
    [InlineData("/a/b.txt")]
    public void Nothing_readable_gives_empty_text_no_bundle_and_an_error(string url)
    {
        var loader = Load(url);

        Assert.Equal("", loader.Text);
        Assert.Empty(loader.Bytes);
        Assert.Null(loader.Bundle);
        Assert.NotNull(loader.Error);
    }

    [Fact]
    public void Folder_path_reads_nothing()
    {
        var loader = Load("file://" + _engine.Folder.Path);

        Assert.Equal("", loader.Text);
        Assert.NotNull(loader.Error);
    }

    [Fact]
    public void Unsupported_url_is_done_at_once()
    {
        // There is nothing to wait for, so it is done without a frame.
        Assert.True(new LegacyLoader("jar:nothing").IsDone);
    }

    [Fact]
    public void Loading_a_file_finishes_in_a_later_frame_and_reading_early_does_not_stick()
    {
        var loader = new LegacyLoader("file://" + WriteFile("a.txt", [0x41]));

        Assert.False(loader.IsDone);
        // Reading before the end gives empty values, and these must not be remembered: the same
        // loader gives "A" (0x41) once it is done.
        Assert.Null(loader.Bundle);
        Assert.Equal("", loader.Text);
        _engine.RunUntil(() => loader.IsDone);
        Assert.Equal("A", loader.Text);
    }

    [Fact]
    public void Http_url_gives_the_body_and_a_failed_status_gives_nothing()
    {
        using var server = new LoopbackWebServer();
        server.Serve("/config.txt", "served");
        server.Serve("/broken.txt", "error page", 500);

        Assert.Equal("served", Load(server.Url("/config.txt")).Text);
        var failed = Load(server.Url("/broken.txt"));
        Assert.Equal("", failed.Text);
        Assert.Equal("HTTP 500 from " + server.Url("/broken.txt"), failed.Error);
        Assert.Equal("", Load(LoopbackWebServer.RefusedUrl()).Text);
    }
}
