using System.Globalization;
using Engine.Content;
using first_scene_common.framework_hotfix;
using Newtonsoft.Json;

namespace BundleTool;

/// <summary>Packs built modules into a code bundle named by its version name, with its record "config.txt" beside it.</summary>
public static class CodeBundlePacker
{
    public const string RecordName = "config.txt";
    public const string LoadDllConfigName = "load_dll_config.txt";

    /// <summary>
    /// Writes the bundle into <paramref name="outDir"/> under <paramref name="fileName"/>, or under its version name
    /// when none is given, and the record (with the bundle's digest) as "config.txt" beside it.
    /// </summary>
    public static PackedCodeBundle Pack(CodeBundleRequest request, string outDir, string? fileName = null)
    {
        // Checked first: the record check below would report a mistyped module path as a name the record lacks.
        foreach (var path in request.ModulePaths.Concat(request.MetadataImagePaths))
        {
            if (!File.Exists(path))
                throw new FileNotFoundException("no such module file: " + path, path);
        }
        var loadDllConfig = File.ReadAllBytes(request.LoadDllConfigPath);
        var modules = request.ModulePaths.Select(Path.GetFileName).Cast<string>().ToArray();
        var images = request.MetadataImagePaths.Select(Path.GetFileName).Cast<string>().ToArray();
        CheckLoadDllConfig(File.ReadAllText(request.LoadDllConfigPath), modules);

        var record = new HotFixCodeInfo
        {
            version = request.Version,
            min_app_version = request.MinAppVersion,
            build_time = DateTimeOffset.FromUnixTimeSeconds(request.Timestamp).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            build_timestamp = request.Timestamp,
            hotfixDllNames = modules,
            aotMetaDllNames = images,
        };
        var assets = new List<KeyValuePair<string, byte[]>>
        {
            new(RecordName, System.Text.Encoding.UTF8.GetBytes(CommonUtil.ObjectToJson(record)!)),
            new(LoadDllConfigName, loadDllConfig),
        };
        foreach (var path in request.ModulePaths.Concat(request.MetadataImagePaths))
            assets.Add(new(Path.GetFileName(path) + ".bytes", File.ReadAllBytes(path)));
        var bytes = ContentBundleWriter.ToBytes(assets);

        record.md5 = MD5Hash.GetMD5Hash(bytes);
        var versionName = VersionName(record, bytes.Length, record.md5);
        Directory.CreateDirectory(outDir);
        var bundlePath = Path.Combine(outDir, fileName ?? versionName);
        File.WriteAllBytes(bundlePath, bytes);
        var recordPath = Path.Combine(outDir, RecordName);
        File.WriteAllText(recordPath, CommonUtil.ObjectToJson(record));
        return new PackedCodeBundle(bundlePath, recordPath, versionName, record);
    }

    /// <summary>The version name of a packed bundle in <paramref name="bundleFile"/>, from its own record and its bytes.</summary>
    public static string VersionNameOf(string bundleFile)
    {
        var bytes = File.ReadAllBytes(bundleFile);
        var bundle = ContentBundle.LoadFromBytes(bytes) ?? throw new ArgumentException("not a content bundle: " + bundleFile);
        var record = HotFixCodeManager.LoadVersionInfoConfigFromBundle(bundle);
        bundle.Unload();
        return VersionName(record ?? throw new ArgumentException(bundleFile + " holds no readable " + RecordName), bytes.Length, MD5Hash.GetMD5Hash(bytes));
    }

    /// <summary>A bundle's line of the server's code version list: enabled, and forced when asked.</summary>
    public static string VersionListLine(string versionName, bool force) => versionName + " true" + (force ? " true" : "");

    private static string VersionName(HotFixCodeInfo record, int size, string digest) =>
        BundleTool.VersionName.Of(record.version, record.min_app_version, record.build_timestamp, size, digest);

    /// <summary>Refuses a download-logic record that the boot could not follow with these modules.</summary>
    private static void CheckLoadDllConfig(string text, string[] modules)
    {
        BaseFirstScene.LoadDllConfig? config;
        try
        {
            config = JsonConvert.DeserializeObject<BaseFirstScene.LoadDllConfig>(text);
        }
        catch (JsonException e)
        {
            throw new ArgumentException(LoadDllConfigName + " is not a JSON record: " + e.Message, e);
        }
        if (config?.downloadLogicDllNames is not [_, ..] names
            || string.IsNullOrEmpty(config.downloadLogicClassName) || string.IsNullOrEmpty(config.downloadLogicMethodName))
            throw new ArgumentException(LoadDllConfigName + " must name the download-logic modules, class and method");
        foreach (var name in names)
        {
            if (Array.IndexOf(modules, name) < 0)
                throw new ArgumentException(LoadDllConfigName + " names " + name + ", which is not among the packed modules");
        }
    }
}
