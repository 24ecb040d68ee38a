using Engine.Tests.Content;
using Engine.Web;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Web;

public sealed class LegacyLoaderBundleFileTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_bundle_file_loads_as_its_bundle_without_its_bytes_being_read()
    {
        var path = _engine.Folder["hotfix_code"];
        PaddedBundle.Write(path, ("config.txt", "{\"version\":2}"u8.ToArray()), ("Game.dll.bytes", [0x4d, 0x5a]));
        string? record = null;
        byte[]? module = null;

        var allocated = PaddedBundle.AllocatedBy(() =>
        {
            var loader = new LegacyLoader(LegacyLoader.FilePrefix + path);
            _engine.RunUntil(() => loader.IsDone);
            var bundle = loader.Bundle!;
            record = bundle.LoadAsset("config.txt")?.Text;
            module = bundle.LoadAsset("Game.dll.bytes")?.Bytes;
            bundle.Unload();
        });

        Assert.Equal("{\"version\":2}", record);
        Assert.Equal([0x4d, 0x5a], module);
        Assert.InRange(allocated, 0, PaddedBundle.PaddingBytes / 8);
    }

    [Fact]
    public void A_bundle_file_still_gives_its_bytes_when_asked_for_them()
    {
        var path = _engine.Folder["hotfix_code"];
        PaddedBundle.Write(path, ("config.txt", "{}"u8.ToArray()));
        var loader = new LegacyLoader(LegacyLoader.FilePrefix + path);
        _engine.RunUntil(() => loader.IsDone);

        Assert.NotNull(loader.Bundle);
        Assert.Equal(File.ReadAllBytes(path), loader.Bytes);
        Assert.Same(loader.Bundle, loader.Bundle);
        Assert.Null(loader.Error);
        loader.Bundle.Unload();
    }
}
