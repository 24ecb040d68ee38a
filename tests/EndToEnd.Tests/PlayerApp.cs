using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Content;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>
/// The folders of one Player run in a temporary folder: the sample's resources and built-in data, copied from
/// the Player's build output so a test may change them, and an empty persistent-data folder.
/// </summary>
public sealed class PlayerApp : IDisposable
{
    private readonly TempFolder _folder = new("player");

    public PlayerApp()
    {
        CopyTree(Path.Combine(PlayerProcess.PlayerDir, "resources"), ResourcesDir);
        CopyTree(Path.Combine(PlayerProcess.PlayerDir, "builtin"), BuiltInDir);
        Directory.CreateDirectory(PersistentDir);
        // Every run has an update server address of its own; by default nothing listens there.
        UseWebServer(LoopbackWebServer.RefusedUrl(""));
    }

    /// <summary>The update server address of the packaged web server record.</summary>
    public string WebServerUrl { get; private set; } = "";

    public string ResourcesDir => _folder["resources"];
    public string BuiltInDir => _folder["builtin"];
    public string PersistentDir => _folder["persistent"];
    public string Root => _folder.Path;

    public string BuiltInCodeDir => Path.Combine(BuiltInDir, "hotfix_code");
    public string BuiltInBundle => Path.Combine(BuiltInCodeDir, "hotfix_code");
    public string BuiltInRecord => Path.Combine(BuiltInCodeDir, "config.txt");
    public string CacheDir => Path.Combine(PersistentDir, "hotfix_code");

    public void UseWebServer(string url)
    {
        WebServerUrl = url;
        File.WriteAllText(Path.Combine(ResourcesDir, "webserver.json"), "{\"url\":\"" + url + "\"}");
    }

    public void SwitchHotUpdate(bool on) =>
        File.WriteAllText(Path.Combine(ResourcesDir, "switch_config.json"), "{\"isEnableHotFix\":" + (on ? "true" : "false") + "}");

    /// <summary>Rewrites the built-in bundle, keeping its record and modules but changing or removing other assets.</summary>
    public void RewriteBuiltInBundle(IReadOnlyDictionary<string, byte[]?> changes) =>
        File.WriteAllBytes(BuiltInBundle, RewrittenBuiltInBundle(changes));

    /// <summary>
    /// Puts a copy of the built-in bundle, with <paramref name="changes"/> to its assets when given, into the cache
    /// folder as a downloaded bundle of <paramref name="version"/>, its own record saying so as a packed bundle's does.
    /// </summary>
    public string DownloadBuiltInBundleAs(int version, long timestamp, IReadOnlyDictionary<string, byte[]?>? changes = null)
    {
        var builtIn = ContentBundle.LoadFromFile(BuiltInBundle)!;
        var record = JsonNode.Parse(builtIn.LoadAsset("config.txt")!.Text)!.AsObject();
        builtIn.Unload();
        record["version"] = version;
        record["build_timestamp"] = timestamp;
        var assets = new Dictionary<string, byte[]?> { ["config.txt"] = Encoding.UTF8.GetBytes(record.ToJsonString()) };
        foreach (var (asset, change) in changes ?? new Dictionary<string, byte[]?>())
            assets[asset] = change;
        var bytes = RewrittenBuiltInBundle(assets);
        var name = version + "_100_" + timestamp + "_" + bytes.Length + "_" + Convert.ToHexStringLower(MD5.HashData(bytes));
        Directory.CreateDirectory(CacheDir);
        File.WriteAllBytes(Path.Combine(CacheDir, name), bytes);
        return name;
    }

    /// <summary>Writes the sample's download-logic module and its "load_dll_config.txt" out of the built-in bundle, as packing inputs.</summary>
    public (string Module, string LoadDllConfig) WriteSampleCodeInputs()
    {
        var bundle = ContentBundle.LoadFromFile(BuiltInBundle)!;
        var module = Path.Combine(Root, "DownloadLogic.dll");
        File.WriteAllBytes(module, bundle.LoadAsset("DownloadLogic.dll.bytes")!.Bytes);
        var loadDllConfig = Path.Combine(Root, "load_dll_config.txt");
        File.WriteAllBytes(loadDllConfig, bundle.LoadAsset("load_dll_config.txt")!.Bytes);
        bundle.Unload();
        return (module, loadDllConfig);
    }

    /// <summary>The built-in bundle with assets changed, or removed where the change is none.</summary>
    private byte[] RewrittenBuiltInBundle(IReadOnlyDictionary<string, byte[]?> changes)
    {
        var bundle = ContentBundle.LoadFromFile(BuiltInBundle)!;
        var assets = bundle.AssetNames.ToDictionary(n => n, n => bundle.LoadAsset(n)!.Bytes);
        bundle.Unload();
        foreach (var (name, bytes) in changes)
        {
            if (bytes == null)
                assets.Remove(name);
            else
                assets[name] = bytes;
        }
        return ContentBundleWriter.ToBytes(assets);
    }

    public string[] CachedFiles() =>
        Directory.Exists(CacheDir) ? [.. Directory.GetFiles(CacheDir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)] : [];

    /// <summary>A headless engine in this process on these folders, to run a road of the system as the Player would.</summary>
    public TestEngine StartEngine() => new(s => s with
    {
        BuiltInDataPath = BuiltInDir,
        PersistentDataPath = PersistentDir,
        ResourcesPath = ResourcesDir,
    });

    /// <summary>Runs the Player headless on these folders for a bounded number of frames.</summary>
    public PlayerRun RunHeadless(IReadOnlyDictionary<string, string>? environment = null) =>
        PlayerProcess.Run([.. FolderArguments, "--headless", "--frames", "120"], environment);

    public IEnumerable<string> FolderArguments =>
        ["--builtin-data", BuiltInDir, "--resources", ResourcesDir, "--persistent-data", PersistentDir];

    public void Dispose() => _folder.Dispose();

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from))
            throw new DirectoryNotFoundException("the Player's build output lacks " + from);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
