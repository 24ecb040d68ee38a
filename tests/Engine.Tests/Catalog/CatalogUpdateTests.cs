/*
 * Tests how a remote catalog replaces the built-in one and how its cached .json and .hash pair
 * survives failures. Each test writes a built-in catalog and usually serves a remote one before it
 * starts the static ContentCatalogs through the bed, then reads AllKeys to see which catalog is in
 * force. xUnit builds a new instance, and so a new engine and server, for each test case.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Catalog;
using Tests.Shared;
using Xunit;
using static Engine.Tests.Catalog.CatalogTestBed;

namespace Engine.Tests.Catalog;

public sealed class CatalogUpdateTests : IDisposable
{
    private readonly CatalogTestBed _t = new();

    public void Dispose() => _t.Dispose();

    private string CatalogFolder => Path.Combine(_t.CacheRoot, "catalogs");

    /// <summary>The cache's name of a file of the remote catalog: the digest of its id, then <paramref name="suffix"/>.</summary>
    private string CachedCatalogFile(string suffix) =>
        Path.Combine(CatalogFolder, Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(RemoteId))) + suffix);

    /// <summary>
    /// A directory at the temporary name blocks one of the two cache writes. The second start must
    /// then read v2 from disk: a v3 file beside the v2 one would be a pair that does not match.
    /// </summary>
    [Theory]
    [InlineData(".json")]
    [InlineData(".hash")]
    public void A_catalog_pair_that_cannot_be_written_whole_leaves_the_previous_pair_in_use(string blocked)
    {
        _t.WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        _t.ServeRemote([Bundle("v2.bundle", [2], ["v2"])]);
        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Update());
        _t.NextStart();
        var v3 = _t.ServeRemote([Bundle("v3.bundle", [3], ["v3"])]);
        // Something standing at a temporary name makes that write fail.
        Directory.CreateDirectory(CachedCatalogFile(blocked == ".json" ? "." + Md5(v3) + ".json.part" : ".hash.part"));

        // The failed cache write does not fail the update: v3 is in use in memory for this run.
        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Update());
        Assert.Equal(["v3"], _t.AllKeys());

        _t.NextStart();
        // With the hash address refusing connections, the keys found after this start can only
        // come from files on disk.
        ContentCatalogs.InternalIdTransform = _ => LoopbackWebServer.RefusedUrl("/catalog_remote.hash");
        _t.Wait(ContentCatalogs.Initialize());
        Assert.Equal(["v2"], _t.AllKeys());
    }

    [Fact]
    public void An_update_fetches_the_hash_once_and_the_catalog_once()
    {
        _t.WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        _t.ServeRemote([Bundle("new.bundle", [2], ["new"])]);

        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Update());

        // One request for the hash and one for the catalog: the update reuses the hash that the
        // check has read.
        Assert.Equal(2, _t.Server.RequestCount);
        Assert.Equal(["new"], _t.AllKeys());
    }

    [Theory]
    [InlineData(".json")]
    [InlineData(".hash")]
    public void An_endless_catalog_file_fails_its_read_at_the_limit(string endless)
    {
        // The body is twice the limit, so a read without a limit would go past MaxBytes and miss
        // the expected error.
        using var server = new RawHttpServer(exchange => exchange.SendLongBody(2 * DownloadedText.MaxBytes));
        _t.WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        _t.ServeRemote([Bundle("new.bundle", [2], ["new"])]);
        ContentCatalogs.InternalIdTransform = l => l.InternalId.EndsWith(endless, StringComparison.Ordinal)
            ? server.Url("/catalog_remote" + endless)
            : l.InternalId.Replace("http://content.invalid", _t.Server.BaseUrl);
        _t.Wait(ContentCatalogs.Initialize());

        CatalogOperation read = endless == ".hash"
            ? _t.Wait(ContentCatalogs.CheckForCatalogUpdates())
            : _t.Wait(ContentCatalogs.UpdateCatalogs([RemoteId]));

        Assert.Equal(CatalogOperationStatus.Failed, read.Status);
        Assert.Contains(" " + DownloadedText.MaxBytes + " bytes", read.Error);
        Assert.Equal(["old"], _t.AllKeys());
    }

    [Fact]
    public void Releasing_an_update_stops_its_read_of_the_catalog()
    {
        using var stalling = new RawHttpServer(exchange => exchange.Stall());
        _t.WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        ContentCatalogs.InternalIdTransform = l => stalling.Url("/" + Path.GetFileName(l.InternalId));
        _t.Wait(ContentCatalogs.Initialize());

        // Not waited for here, so the release comes while the server is still holding back its
        // answer.
        var update = ContentCatalogs.UpdateCatalogs([RemoteId]);
        ContentCatalogs.Release(update);
        _t.Wait(update);

        Assert.Equal(CatalogOperationStatus.Failed, update.Status);
        Assert.Contains("released", update.Error);
    }
}
