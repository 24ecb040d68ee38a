using Engine.Catalog;
using Tests.Shared;
using Xunit;
using static Engine.Tests.Catalog.CatalogTestBed;

namespace Engine.Tests.Catalog;

public sealed class SettleContentTests : IDisposable
{
    private readonly CatalogTestBed _t = new();

    public void Dispose() => _t.Dispose();

    private readonly byte[] _shipped = Pack("look", "built-in look");

    /// <summary>Serves content <paramref name="version"/>: one bundle holding the look, under the remote catalog.</summary>
    private byte[] Publish(int version, bool served = true)
    {
        var bundle = Pack("look", "look " + version);
        if (served)
            _t.Server.Serve("/look_" + version + ".bundle", bundle);
        _t.ServeRemote([Bundle("look_" + version + ".bundle", bundle, ["look"])]);
        return bundle;
    }

    /// <summary>One start of the game: the update of the catalog and its content, then the content settles.</summary>
    private void Start(bool online = true)
    {
        if (online)
        {
            _t.Update();
            _t.Download([.. _t.AllKeys()]);
        }
        else
        {
            ContentCatalogs.InternalIdTransform = _ => LoopbackWebServer.RefusedUrl("/");
        }
        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Wait(ContentCatalogs.SettleContent()).Status);
    }

    private void BuiltInLook()
    {
        var path = _t.WriteBuiltInBundle("addressable/look.bundle", _shipped);
        _t.WriteBuiltIn(new CatalogFile.Entry(path, _shipped.Length, Md5(_shipped), ["look"]));
    }

    [Fact]
    public void Content_that_does_not_all_arrive_gives_way_to_the_last_whole_content_in_this_start_and_later_ones_offline_too()
    {
        BuiltInLook();
        Publish(2);
        Start();
        Assert.Equal("look 2", _t.LoadText("look"));

        _t.NextStart();
        Publish(3, served: false);
        Start();
        Assert.Equal("look 2", _t.LoadText("look"));

        _t.NextStart();
        Start(online: false);
        Assert.Equal("look 2", _t.LoadText("look"));

        _t.NextStart();
        Publish(3);
        Start();
        Assert.Equal("look 3", _t.LoadText("look"));
    }

    [Fact]
    public void Without_content_that_was_ever_whole_the_built_in_content_stays()
    {
        BuiltInLook();
        Publish(2, served: false);

        Start();

        Assert.Equal("built-in look", _t.LoadText("look"));
    }

    [Fact]
    public void Whole_content_evicts_the_bundles_no_catalog_in_use_names_and_the_parts_no_download_writes()
    {
        BuiltInLook();
        var v2 = Publish(2);
        Start();
        _t.NextStart();
        var v3 = Publish(3);
        var orphan = Path.Combine(_t.CacheRoot, Md5([7]) + ".bundle.part");
        File.WriteAllBytes(orphan, [7]);
        var unrelated = Path.Combine(_t.CacheRoot, "notes.txt");
        File.WriteAllText(unrelated, "not the cache's");

        Start();

        Assert.Equal("look 3", _t.LoadText("look"));
        Assert.True(File.Exists(_t.CachedBundle(v3)));
        Assert.False(File.Exists(_t.CachedBundle(v2)));
        Assert.False(File.Exists(orphan));
        Assert.True(File.Exists(unrelated));
        Assert.Equal(_shipped, File.ReadAllBytes(Path.Combine(_t.Engine.Settings.BuiltInDataPath, "addressable", "look.bundle")));

        _t.NextStart();
        Start(online: false);
        Assert.Equal("look 3", _t.LoadText("look"));
    }
}
