using System.Reflection;

namespace UpdateRoad.Bench;

/// <summary>
/// The Player's build output, read in place but for its packaged text resources: those are copied, so that their web
/// server record can point at the bench's server.
/// </summary>
public sealed class PlayerInstall
{
    private static readonly string PlayerDir = Path.GetDirectoryName(PlayerPath)!;

    public PlayerInstall(string resourcesDir)
    {
        ResourcesDir = resourcesDir;
        Directory.CreateDirectory(resourcesDir);
        // The resources are a flat folder of small records.
        foreach (var file in Directory.GetFiles(Path.Combine(PlayerDir, "resources")))
            File.Copy(file, Path.Combine(resourcesDir, Path.GetFileName(file)));
    }

    /// <summary>The Player's entry module in its build output.</summary>
    public static string PlayerPath =>
        typeof(PlayerInstall).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PlayerPath").Value!;

    public string ResourcesDir { get; }

    public static string BuiltInDir => Path.Combine(PlayerDir, "builtin");

    public static string BuiltInBundle => Path.Combine(BuiltInDir, "hotfix_code", "hotfix_code");

    public void UseWebServer(string url) =>
        File.WriteAllText(Path.Combine(ResourcesDir, "webserver.json"), "{\"url\":\"" + url + "\"}");
}
