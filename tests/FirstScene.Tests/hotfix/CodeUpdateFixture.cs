using System.Text;
using Engine.Content;
using Engine.Web;
using first_scene_common.framework_hotfix;
using Tests.Shared;

namespace FirstScene.Tests.hotfix;

/// <summary>
/// A code bundle manager with a loopback update server, the real download engine, a build of application
/// version 150 and a built-in record of version 5, time stamp 1000.
/// </summary>
public sealed class CodeUpdateFixture : IDisposable
{
    public const int AppVersion = 150;

    public CodeUpdateFixture()
    {
        WhiteListDeviceManager.ResetForTests();
        VersionEx.Reset();
        Hot = new HotFixFixture();
        HttpDownloadManager.instance.Reset();
        Directory.CreateDirectory(Hot.Engine.Settings.ResourcesPath);
        File.WriteAllText(Path.Combine(Hot.Engine.Settings.ResourcesPath, "version.json"), "{\"version_number\":" + AppVersion + "}");
        Hot.WriteBuiltInRecord(5, 1000);
    }

    public HotFixFixture Hot { get; }
    public LoopbackWebServer Server { get; } = new();

    /// <summary>Packs a code bundle whose record carries its version, serves it under its version name and returns that name.</summary>
    public string ServeBundle(int version, long timestamp, bool upperCaseDigest = false, params (string Name, byte[] Bytes)[] assets)
    {
        const int minAppVersion = 100;
        var record = new HotFixCodeInfo
        {
            version = version,
            min_app_version = minAppVersion,
            build_timestamp = timestamp,
            hotfixDllNames = [.. assets.Select(a => a.Name[..^".bytes".Length])],
        };
        var bytes = ContentBundleWriter.ToBytes(
            [new("config.txt", Encoding.UTF8.GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(record))),
             .. assets.Select(a => new KeyValuePair<string, byte[]>(a.Name, a.Bytes))]);
        var digest = MD5Hash.GetMD5Hash(bytes);
        var name = version + "_" + minAppVersion + "_" + timestamp + "_" + bytes.Length + "_"
            + (upperCaseDigest ? digest.ToUpperInvariant() : digest);
        Server.Serve("/hotfix_code/" + name, bytes);
        return name;
    }

    /// <summary>A version name with a digest that no contents match; for lines that are never downloaded.</summary>
    public static string Name(int version, long timestamp = 1000, int minAppVersion = 100) =>
        version + "_" + minAppVersion + "_" + timestamp + "_10_0123456789abcdef0123456789abcdef";

    public void ServeVersionList(string text) => Server.Serve("/hotfix_code/version.txt", text);

    /// <summary>Runs init with the server as host.</summary>
    public void Init()
    {
        bool? done = null;
        HotFixCodeManager.init(Server.BaseUrl, ok => done = ok);
        Hot.Engine.RunUntil(() => done != null);
    }

    /// <summary>Runs the version check to its callback and returns what it reported.</summary>
    public (WebResult Result, bool NeedDownload) Check()
    {
        (WebResult, bool)? answer = null;
        HotFixCodeManager.CheckLatestVersion((result, need) => answer = (result, need));
        Hot.Engine.RunUntil(() => answer != null);
        return answer!.Value;
    }

    /// <summary>Runs the download to its callback and returns its result.</summary>
    public DownloadError Download()
    {
        DownloadError? answer = null;
        HotFixCodeManager.Download(error => answer = error);
        Hot.Engine.RunUntil(() => answer != null);
        return answer!.Value;
    }

    public string? ForceMarker() => File.Exists(Path.Combine(Hot.CacheDir, "force_info.txt"))
        ? File.ReadAllText(Path.Combine(Hot.CacheDir, "force_info.txt"))
        : null;

    public void Dispose()
    {
        HttpDownloadManager.instance.CancelAll();
        Server.Dispose();
        Hot.Dispose();
        WhiteListDeviceManager.ResetForTests();
        VersionEx.Reset();
    }
}
