using System.Security.Cryptography;
using Engine.Content;
using first_scene_common.framework_hotfix;
using Tests.Shared;

namespace FirstScene.Tests.hotfix;

/// <summary>A fresh engine and code bundle manager, with helpers for the built-in folder and the cache folder.</summary>
public sealed class HotFixFixture : IDisposable
{
    public HotFixFixture(Func<Engine.Platform.HostSettings, Engine.Platform.HostSettings>? configure = null)
    {
        HotFixCodeManager.ResetForTests();
        Engine = new TestEngine(configure);
        CacheDir = Path.Combine(CommonUtil.cachePath, "hotfix_code");
        BuiltInDir = Path.Combine(Engine.Settings.BuiltInDataPath, "hotfix_code");
        Directory.CreateDirectory(BuiltInDir);
    }

    public TestEngine Engine { get; }
    public string CacheDir { get; }
    public string BuiltInDir { get; }

    public void WriteBuiltInRecord(string text) => File.WriteAllText(Path.Combine(BuiltInDir, "config.txt"), text);

    public void WriteBuiltInRecord(int version, long timestamp) =>
        WriteBuiltInRecord("{\"version\":" + version + ",\"build_timestamp\":" + timestamp + "}");

    /// <summary>The text of a bundle record listing <paramref name="modules"/> and <paramref name="images"/>.</summary>
    public static string Record(string[] modules, string[]? images = null) =>
        Newtonsoft.Json.JsonConvert.SerializeObject(new HotFixCodeInfo { version = 1, hotfixDllNames = modules, aotMetaDllNames = images ?? [] });

    /// <summary>A code bundle of its record when given, plus the given assets.</summary>
    public static byte[] BundleBytes(string? record, params (string Name, byte[] Bytes)[] assets)
    {
        var all = assets.Select(a => new KeyValuePair<string, byte[]>(a.Name, a.Bytes)).ToList();
        if (record != null)
            all.Add(new("config.txt", System.Text.Encoding.UTF8.GetBytes(record)));
        return ContentBundleWriter.ToBytes(all);
    }

    /// <summary>Writes the built-in bundle: its record when given, plus the given assets.</summary>
    public void WriteBundle(string? record, params (string Name, byte[] Bytes)[] assets) =>
        File.WriteAllBytes(Path.Combine(BuiltInDir, "hotfix_code"), BundleBytes(record, assets));

    /// <summary>Writes a downloaded bundle under its version name and returns that name.</summary>
    public string WriteCachedBundle(int version, long timestamp, string contents = "bundle", bool upperCaseDigest = false) =>
        WriteCachedBundle(version, timestamp, System.Text.Encoding.UTF8.GetBytes(contents + version + "/" + timestamp), upperCaseDigest);

    /// <summary>Writes <paramref name="bytes"/> as a downloaded bundle under its version name and returns that name.</summary>
    public string WriteCachedBundle(int version, long timestamp, byte[] bytes, bool upperCaseDigest = false)
    {
        var digest = Convert.ToHexStringLower(MD5.HashData(bytes));
        var name = version + "_100_" + timestamp + "_" + bytes.Length + "_" + (upperCaseDigest ? digest.ToUpperInvariant() : digest);
        WriteCachedFile(name, bytes);
        return name;
    }

    public void WriteCachedFile(string name, byte[] bytes)
    {
        Directory.CreateDirectory(CacheDir);
        File.WriteAllBytes(Path.Combine(CacheDir, name), bytes);
    }

    /// <summary>File names at the top of the cache folder, in the order the file system lists them.</summary>
    public string[] CachedFiles() =>
        Directory.Exists(CacheDir) ? [.. Directory.GetFiles(CacheDir).Select(Path.GetFileName).Cast<string>()] : [];

    /// <summary>Runs <see cref="HotFixCodeManager.init"/> and frames until it calls back; returns its flag.</summary>
    public bool Init()
    {
        bool? result = null;
        HotFixCodeManager.init(null, ok => result = ok);
        Engine.RunUntil(() => result != null);
        return result!.Value;
    }

    public void Dispose()
    {
        Engine.Dispose();
        HotFixCodeManager.ResetForTests();
    }
}
