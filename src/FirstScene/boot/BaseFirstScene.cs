using System.Globalization;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Threading;
using Newtonsoft.Json;

namespace first_scene_common.framework_hotfix;

/// <summary>The boot of the first scene: chooses and loads the code bundle and hands over to its download logic.</summary>
public abstract class BaseFirstScene : Component
{
    private const string load_dll_config_name = "load_dll_config.txt";

    /// <summary>The record of "load_dll_config.txt": the download-logic modules and their entry.</summary>
    public class LoadDllConfig
    {
        public string[]? downloadLogicDllNames;
        public string? downloadLogicClassName;
        public string? downloadLogicMethodName;
    }

    private Action<bool, bool>? callback;

    /// <summary>The downloaded bundle this boot runs on trial; none for the built-in bundle, which is never refused.</summary>
    private string? trialBundle;

    /// <summary>Runs the boot and reports once through <paramref name="callback"/> with (hot-update path taken, success).</summary>
    protected void LoadDownloadLogic(Action<bool, bool>? callback)
    {
        this.callback = callback;
        Log.Info("test HotFixCodeManager.init " + AppFacts.Reachability);
        if (!IsHotFixEnabled())
        {
            Report(false, true);
            return;
        }
        HotFixCodeManager.init(null, _ => OnInited());
    }

    /// <summary>The hot-update switch; a switch record that cannot be read leaves hot update off, as it is by default.</summary>
    private static bool IsHotFixEnabled()
    {
        try
        {
            return SwitchConfig.isEnableHotFix;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Exception(e);
            return false;
        }
    }

    private void OnInited()
    {
        var info = HotFixCodeManager.latestVersionInfo;
        if (info == null)
        {
            Log.Info("HotFixCodeManager init failed");
            Report(false, false);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "HotFixCodeManager inited({0} | {1}) and start LoadBundle",
            info.version, info.build_timestamp));
        trialBundle = HotFixCodeManager.BeginTrial();
        HotFixCodeManager.LoadBundle(OnBundleLoaded);
    }

    private void OnBundleLoaded(bool ok)
    {
        if (!ok)
        {
            Log.Error("load code bundle failed");
            FailHandOver();
            return;
        }
        var asset = HotFixCodeManager.GetBundle()?.LoadAsset(load_dll_config_name);
        if (asset == null)
        {
            Log.Error("load load_dll_config.txt failed");
            FailHandOver();
            return;
        }
        var config = ReadLoadDllConfig(asset.Text);
        if (config == null)
        {
            Log.Error("DeserializeObject load_dll_config.txt failed: " + asset.Text);
            FailHandOver();
            return;
        }
        if (EntryModuleOf(config) is not { } module)
        {
            Log.Error("load_dll_config.txt names no download logic entry: " + asset.Text);
            FailHandOver();
            return;
        }
        Log.Info("test HotFixCodeManager.LoadCode");
        HotFixCodeManager.LoadCode(config.downloadLogicDllNames, false, ok => OnCodeLoaded(ok, config, module));
    }

    private static LoadDllConfig? ReadLoadDllConfig(string text)
    {
        try
        {
            return JsonText.Read<LoadDllConfig>(text);
        }
        catch (JsonException e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>The module that holds the entry, or none when the record lacks a module, class or method name.</summary>
    private static string? EntryModuleOf(LoadDllConfig config)
    {
        if (config.downloadLogicDllNames is not [.., { Length: > 0 } last]
            || string.IsNullOrEmpty(config.downloadLogicClassName)
            || string.IsNullOrEmpty(config.downloadLogicMethodName))
            return null;
        return last.Replace(".dll", "", StringComparison.Ordinal);
    }

    private void OnCodeLoaded(bool loaded, LoadDllConfig config, string module)
    {
        Log.Info("test HotFixCodeManager.LoadBundle");
        var bundle = HotFixCodeManager.GetBundle();
        if (bundle == null)
        {
            Log.Error("load code failed");
            FailHandOver();
            return;
        }
        // A downloaded bundle that does not load whole gives way to the built-in one; the built-in entry is still
        // called with what did load.
        if (!loaded && CanFallBack())
        {
            FallBack();
            return;
        }
        Log.Info("load code success 1");
        if (CallEntry(module, config.downloadLogicClassName!, config.downloadLogicMethodName!, bundle))
            return;
        Log.Error("Call " + config.downloadLogicClassName + "." + config.downloadLogicMethodName + " failed");
        RefuseTrialBundle();
        // The entry will not complete, or failed on its way; end the boot here and ignore a late completion.
        var report = callback;
        callback = null;
        report?.Invoke(true, false);
    }

    /// <summary>Calls the download-logic entry; false when it cannot be found or called, or raised an error.</summary>
    private bool CallEntry(string module, string className, string methodName, ContentBundle bundle)
    {
        try
        {
            return CommonUtil.CallMethod(module, className, methodName, [bundle, new Action<bool>(StartDownloadCallback)]);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    private void StartDownloadCallback(bool result)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => StartDownloadCallback(result));
            return;
        }
        HotFixCodeManager.UnloadBundle();
        Log.Info("load code bundle success 2");
        // The game has started once the logic completes with true; with false it never will in this start.
        if (trialBundle != null && result)
            HotFixCodeManager.MarkTookOver(trialBundle);
        else
            RefuseTrialBundle();
        trialBundle = null;
        var report = callback;
        callback = null;
        report?.Invoke(true, result);
    }

    private void Report(bool useHotfixLogic, bool hotfixSuccess) => callback?.Invoke(useHotfixLogic, hotfixSuccess);

    /// <summary>Ends a boot whose bundle could not take over, or goes on with the built-in bundle where it still can.</summary>
    private void FailHandOver()
    {
        if (CanFallBack())
        {
            FallBack();
            return;
        }
        RefuseTrialBundle();
        Report(true, false);
    }

    /// <summary>A downloaded bundle failed before any of its modules loaded for good, so the built-in ones still can.</summary>
    private bool CanFallBack() => trialBundle != null && HotFixCodeManager.GetStatus() != HotFixCodeManager.Status.code_loaded;

    private void FallBack()
    {
        HotFixCodeManager.UnloadBundle();
        RefuseTrialBundle();
        Log.Info("the built-in code bundle boots in its place");
        HotFixCodeManager.LoadBundle(OnBundleLoaded);
    }

    private void RefuseTrialBundle()
    {
        if (trialBundle != null)
            HotFixCodeManager.RefuseBundle(trialBundle);
        trialBundle = null;
    }
}
