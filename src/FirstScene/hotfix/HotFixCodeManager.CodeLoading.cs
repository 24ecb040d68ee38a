using Engine.Content;
using Engine.Diagnostics;
using Engine.Modules;
using Engine.Platform;

namespace first_scene_common.framework_hotfix;

/// <summary>Loading of the chosen code bundle, its modules and its supplementary metadata images.</summary>
public static partial class HotFixCodeManager
{
    /// <summary>Set by the first successful code load: modules load once per process, whatever status a later update sets.</summary>
    private static bool codeLoaded;

    private static bool IsBundleLoaded => codeBundle is { IsLoaded: true };

    /// <summary>Makes sure the chosen bundle is loaded; reports whether one is, within the call when it already was.</summary>
    public static void LoadBundle(LoadCodeCallbackHandler? callback)
    {
        if (IsBundleLoaded)
        {
            callback?.Invoke(true);
            return;
        }
        // The external path can't be null here: useExternal is set only alongside an external
        // record, and record and path are stored and cleared together.
        var path = useExternal
            ? externalBundlePath!
            : AppFacts.BuiltInDataPath + "/" + hotfix_code_dir + "/" + bundle_name;
        WebLoadManager.Load(path, loader =>
        {
            codeBundle = loader.Bundle;
            callback?.Invoke(IsBundleLoaded);
        });
    }

    /// <summary>
    /// Loads the modules of the bundle's record that <paramref name="dllNames"/> names (all when none), in the
    /// record's order, and the record's metadata images when <paramref name="loadAotMeta"/> is set.
    /// </summary>
    public static void LoadCode(string[]? dllNames, bool loadAotMeta, LoadCodeCallbackHandler? callback)
    {
        if (codeLoaded || status is not (Status.inited or Status.version_checked or Status.bundle_downladed or Status.code_load_failed))
            return;
        status = Status.code_loading;
        if (AppFacts.IsEditor)
        {
            status = Status.code_loaded;
            codeLoaded = true;
            callback?.Invoke(true);
            return;
        }
        loadCodeCallback = callback;
        if (IsBundleLoaded)
        {
            var result = LoadCodeStep2(dllNames, loadAotMeta, codeBundle!);
            TakeLoadCodeCallback()?.Invoke(result);
            return;
        }
        LoadBundle(ok =>
        {
            var taken = TakeLoadCodeCallback();
            bool result;
            if (ok)
            {
                result = LoadCodeStep2(dllNames, loadAotMeta, codeBundle!);
            }
            else
            {
                status = Status.code_load_failed;
                result = false;
            }
            taken?.Invoke(result);
        });
    }

    /// <summary>The bundle's own "config.txt"; none when it is missing, JSON null, another shape or not JSON.</summary>
    public static HotFixCodeInfo? LoadVersionInfoConfigFromBundle(ContentBundle ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        var asset = ab.LoadAsset(config_file_name);
        return asset == null ? null : ReadRecord(asset.Text);
    }

    public static ContentBundle? GetBundle() => IsBundleLoaded ? codeBundle : null;

    /// <summary>Unloads the loaded bundle; modules and texts already read from it stay.</summary>
    public static void UnloadBundle()
    {
        // The status is untouched, so a later LoadBundle simply reads the bundle again.
        if (!IsBundleLoaded)
            return;
        codeBundle!.Unload();
        codeBundle = null;
    }

    /// <summary>
    /// Clears the field before the callback runs, so a callback that retries LoadCode can store its
    /// own without losing it.
    /// </summary>
    private static LoadCodeCallbackHandler? TakeLoadCodeCallback()
    {
        var callback = loadCodeCallback;
        loadCodeCallback = null;
        return callback;
    }

    private static bool LoadCodeStep2(string[]? dllNames, bool loadAotMeta, ContentBundle ab)
    {
        var ok = LoadModulesAndImages(dllNames, loadAotMeta, ab);
        status = ok ? Status.code_loaded : Status.code_load_failed;
        codeLoaded |= ok;
        return ok;
    }

    private static bool LoadModulesAndImages(string[]? dllNames, bool loadAotMeta, ContentBundle ab)
    {
        var record = LoadVersionInfoConfigFromBundle(ab);
        if (record == null)
        {
            Log.Error("load hotfix code config failed: ");
            return false;
        }
        // With a record of A, B, C and dllNames of C, A, the loop loads A, then C. An empty array
        // loads no module, and a requested name absent from the record is ignored without an
        // error. The first failure ends the loop, but modules loaded before it are not taken back.
        foreach (var name in record.hotfixDllNames ?? [])
        {
            if (dllNames != null && Array.IndexOf(dllNames, name) < 0)
                continue;
            var asset = name == null ? null : ab.LoadAsset(name + ".bytes");
            if (asset == null)
            {
                Log.Error("load dll asset failed: " + name);
                return false;
            }
            try
            {
                ModuleLoader.Load(asset.Bytes);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return false;
            }
        }
        if (!loadAotMeta)
            return true;
        foreach (var name in record.aotMetaDllNames ?? [])
        {
            var asset = name == null ? null : ab.LoadAsset(name + ".bytes");
            if (asset == null)
            {
                Log.Error("aot dll asset is null: " + name);
                return false;
            }
            // Without a handler the images are skipped, yet each listed asset must still exist,
            // because the check above comes first.
            if (loadMetadataForAOTAssemblyHandler is not { } handler)
                continue;
            try
            {
                if (!handler(asset.Bytes))
                {
                    Log.Error("LoadMetadataForAOTAssembly  failed: " + name);
                    return false;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return false;
            }
        }
        return true;
    }
}
