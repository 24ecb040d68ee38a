using System.Security.Cryptography;
using Engine.Catalog;
using Engine.Web;
using first_scene_common.framework_hotfix;
using Tests.Shared;

namespace FirstScene.Tests.hotfix;

/// <summary>
/// A fresh engine and content catalog manager for application version 100, with a loopback server whose
/// content version list offers version 3 (time stamp 1700) with the catalog "catalog_3".
/// </summary>
public sealed class AddressableFixture : IDisposable
{
    public const int AppVersion = 100;
    public const string VersionName = "3_100_1700_0_x";
    public const string Folder = "/addressable/3_1700/";

    /// <summary>The host that every internal id of the test catalogs names; the manager's hook replaces it.</summary>
    public const string CatalogHost = "http://cdn.example.invalid/addressable/";

    public AddressableFixture()
    {
        HotFixAddressableManager.ResetForTests();
        WhiteListDeviceManager.ResetForTests();
        Engine = new TestEngine();
    }

    public TestEngine Engine { get; }
    public LoopbackWebServer Server { get; } = new();

    public string PersistentDir => Engine.Settings.PersistentDataPath + "/addressable";
    public string BuiltInDir => Engine.Settings.BuiltInDataPath + "/addressable";

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static CatalogFile.Entry Bundle(string name, byte[] bytes, params string[] keys) =>
        new(CatalogHost + name, bytes.Length, Md5(bytes), keys);

    /// <summary>The built-in catalog, updated from a remote catalog whose id the hook sends to the chosen version.</summary>
    public void WriteBuiltInCatalog(params CatalogFile.Entry[] bundles)
    {
        Directory.CreateDirectory(Engine.Settings.BuiltInDataPath);
        File.WriteAllBytes(Path.Combine(Engine.Settings.BuiltInDataPath, ContentCatalogs.BuiltInCatalogFileName),
            new CatalogFile { RemoteCatalog = CatalogHost + "catalog_remote.json", Bundles = bundles }.ToBytes());
    }

    public void WriteLocalBundleList(string text)
    {
        Directory.CreateDirectory(BuiltInDir);
        File.WriteAllText(BuiltInDir + "/local_bundle_config.txt", text);
    }

    /// <summary>Serves the catalog of version 3 with its ".hash" in the version folder.</summary>
    public void ServeCatalog(params CatalogFile.Entry[] bundles)
    {
        var json = new CatalogFile { Bundles = bundles }.ToBytes();
        Server.Serve(Folder + "catalog_3.json", json);
        Server.Serve(Folder + "catalog_3.hash", Md5(json));
    }

    /// <summary>What the catalog system's hook makes of <paramref name="id"/>.</summary>
    public static string Rewrite(string id) => ContentCatalogs.InternalIdTransform!(new ContentLocation(id, 0, "", []));

    public void ServeVersionList(string text) => Server.Serve("/addressable/version.txt", text);

    /// <summary>The next start of the application: a fresh engine and manager on the same folders and server.</summary>
    public void NextStart()
    {
        Engine.Restart();
        HotFixAddressableManager.ResetForTests();
        WhiteListDeviceManager.ResetForTests();
    }

    public bool Init(string? host)
    {
        bool? result = null;
        HotFixAddressableManager.init(host, AppVersion, ok => result = ok);
        Engine.RunUntil(() => result != null);
        return result!.Value;
    }

    public WebResult Check()
    {
        WebResult? result = null;
        HotFixAddressableManager.CheckLatestVersion(r => result = r);
        Engine.RunUntil(() => result != null);
        return result!.Value;
    }

    /// <summary>Init with the server as host and a version check of the standard list.</summary>
    public void Choose()
    {
        ServeVersionList(VersionName + " catalog_3 true\n");
        Init(Server.BaseUrl);
        Check();
    }

    public bool Run(Action<Action<bool>> operation)
    {
        bool? result = null;
        operation(ok => result = ok);
        Engine.RunUntil(() => result != null);
        return result!.Value;
    }

    public bool DownloadCatalog() => Run(done => HotFixAddressableManager.DownloadCatalog(ok => done(ok)));

    public bool Update() => Run(done => HotFixAddressableManager.Update(ok => done(ok)));

    public bool Download() => Run(done => HotFixAddressableManager.Download(ok => done(ok)));

    public void Dispose()
    {
        Server.Dispose();
        Engine.Dispose();
        HotFixAddressableManager.ResetForTests();
        WhiteListDeviceManager.ResetForTests();
    }
}
