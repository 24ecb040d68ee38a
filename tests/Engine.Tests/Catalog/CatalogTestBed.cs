using System.Security.Cryptography;
using System.Text;
using Engine.Catalog;
using Engine.Content;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Catalog;

/// <summary>
/// A fresh engine whose built-in catalog is updated from a remote catalog on a loopback server: every remote id
/// names a placeholder host, which the hook sends to that server, as a game would.
/// </summary>
public sealed class CatalogTestBed : IDisposable
{
    public const string RemoteId = "http://content.invalid/catalog_remote.json";

    public CatalogTestBed() => SendIdsToServer();

    public TestEngine Engine { get; } = new();
    public LoopbackWebServer Server { get; } = new();

    public string CacheRoot => Path.Combine(Engine.Settings.PersistentDataPath, "content_cache");

    public string CachedBundle(byte[] bytes) => Path.Combine(CacheRoot, Md5(bytes) + ".bundle");

    public void SendIdsToServer() => ContentCatalogs.InternalIdTransform = l => l.InternalId.Replace("http://content.invalid", Server.BaseUrl);

    /// <summary>The next start of the application: a fresh engine on the same folders, with the same hook.</summary>
    public void NextStart()
    {
        Engine.Restart();
        SendIdsToServer();
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static CatalogFile.Entry Bundle(string name, byte[] bytes, string[] keys, string[]? dependencies = null) =>
        new("http://content.invalid/" + name, bytes.Length, Md5(bytes), keys, dependencies);

    public static byte[] Pack(string asset, string text) => Pack((asset, text));

    public static byte[] Pack(params (string Name, string Text)[] assets) =>
        ContentBundleWriter.ToBytes(assets.Select(a => new KeyValuePair<string, byte[]>(a.Name, Encoding.UTF8.GetBytes(a.Text))));

    public void WriteBuiltIn(params CatalogFile.Entry[] bundles)
    {
        Directory.CreateDirectory(Engine.Settings.BuiltInDataPath);
        File.WriteAllBytes(Path.Combine(Engine.Settings.BuiltInDataPath, "catalog.json"),
            new CatalogFile { RemoteCatalog = RemoteId, Bundles = bundles }.ToBytes());
    }

    public string WriteBuiltInBundle(string relative, byte[] bytes)
    {
        var path = Path.Combine(Engine.Settings.BuiltInDataPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Serves the remote catalog with its ".hash", the right one unless <paramref name="hash"/> is given; gives its bytes.</summary>
    public byte[] ServeRemote(CatalogFile.Entry[] bundles, string? hash = null)
    {
        var json = new CatalogFile { RemoteCatalog = RemoteId, Bundles = bundles }.ToBytes();
        Server.Serve("/catalog_remote.json", json);
        Server.Serve("/catalog_remote.hash", hash ?? Md5(json));
        return json;
    }

    public T Wait<T>(T op) where T : CatalogOperation
    {
        Engine.RunUntil(() => op.IsDone);
        return op;
    }

    public string[] AllKeys() => [.. ContentCatalogs.ResourceLocators.SelectMany(l => l.Keys).Cast<string>()];

    /// <summary>Initialises, checks and applies what the check found, as the content catalog manager does.</summary>
    public CatalogOperationStatus Update()
    {
        Wait(ContentCatalogs.Initialize());
        var check = Wait(ContentCatalogs.CheckForCatalogUpdates());
        return check.Result.Count == 0 ? check.Status : Wait(ContentCatalogs.UpdateCatalogs(check.Result)).Status;
    }

    public CatalogOperationStatus Download(params string[] keys) => Wait(ContentCatalogs.DownloadDependencies(keys)).Status;

    public string? LoadText(string key)
    {
        var load = Wait(ContentCatalogs.LoadAsset(key));
        Assert.Equal(load.Result == null ? CatalogOperationStatus.Failed : CatalogOperationStatus.Succeeded, load.Status);
        return load.Result?.Text;
    }

    public void Dispose()
    {
        Server.Dispose();
        Engine.Dispose();
    }
}
