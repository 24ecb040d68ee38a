using System.Reflection;
using Engine.Diagnostics;
using Engine.Modules;
using Engine.Scenes;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.hotfix;
using Tests.Shared;
using LogRecorder = FirstScene.Tests.framework.util.LogRecorder;

namespace FirstScene.Tests.boot;

/// <summary>A fresh engine with hot update switched on, a built-in record, and helpers to make download-logic modules.</summary>
public sealed class BootFixture : IDisposable
{
    public BootFixture(bool hotFix = true)
    {
        HotFix = new HotFixFixture();
        SwitchConfig.Reset();
        Directory.CreateDirectory(HotFix.Engine.Settings.ResourcesPath);
        File.WriteAllText(Path.Combine(HotFix.Engine.Settings.ResourcesPath, "switch_config.json"),
            "{\"isEnableHotFix\":" + (hotFix ? "true" : "false") + "}");
        HotFix.WriteBuiltInRecord(1, 1);
        Log = new LogRecorder();
    }

    public HotFixFixture HotFix { get; }
    public LogRecorder Log { get; }

    public IEnumerable<string> Messages => Log.Entries.Select(e => e.Message);

    /// <summary>
    /// A download-logic module of a fresh name whose class "Logic.Entry" keeps what "Run" was given and then runs
    /// <paramref name="body"/>; returns the module's name as a bundle record spells it, and its image.
    /// </summary>
    public static (string DllName, byte[] Image) NewLogic(string body = "done(true);")
    {
        var name = "Logic" + Guid.NewGuid().ToString("N")[..8];
        var source = "namespace Logic { public static class Entry {"
            + " public static System.Action<bool> Done;"
            + " public static void Run(Engine.Content.ContentBundle bundle, System.Action<bool> done) { Done = done; " + body + " } } }";
        return (name + ".dll", ModuleCompiler.Compile(name, source));
    }

    /// <summary>The completion that module <paramref name="dllName"/>'s entry was given.</summary>
    public static Action<bool>? DoneOf(string dllName)
    {
        var module = ModuleLoader.InLoadOrder().First(a => a.GetName().Name == dllName[..^4]);
        return (Action<bool>?)module.GetType("Logic.Entry")!.GetField("Done", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
    }

    public static string LoadDllConfig(params string[] dllNames) =>
        Newtonsoft.Json.JsonConvert.SerializeObject(new BaseFirstScene.LoadDllConfig
        {
            downloadLogicDllNames = dllNames,
            downloadLogicClassName = "Logic.Entry",
            downloadLogicMethodName = "Run",
        });

    /// <summary>Writes the built-in bundle with the given "load_dll_config.txt" (none leaves it out) and modules.</summary>
    public void WriteBundle(string? loadDllConfig, params (string DllName, byte[] Image)[] modules) =>
        File.WriteAllBytes(Path.Combine(HotFix.BuiltInDir, "hotfix_code"), BundleBytes(loadDllConfig, modules));

    /// <summary>A code bundle whose record lists <paramref name="modules"/>, with them and the given "load_dll_config.txt" (none leaves it out).</summary>
    public static byte[] BundleBytes(string? loadDllConfig, params (string DllName, byte[] Image)[] modules)
    {
        var assets = modules.Select(m => (m.DllName + ".bytes", m.Image)).ToList();
        if (loadDllConfig != null)
            assets.Add(("load_dll_config.txt", System.Text.Encoding.UTF8.GetBytes(loadDllConfig)));
        return HotFixFixture.BundleBytes(HotFixFixture.Record([.. modules.Select(m => m.DllName)]), [.. assets]);
    }

    /// <summary>Adds the boot to a first scene object and runs frames until it reports.</summary>
    public ReportingBoot Boot()
    {
        var boot = StartBoot();
        HotFix.Engine.RunUntil(() => boot.Reports.Count > 0);
        return boot;
    }

    /// <summary>Adds the boot and runs frames until the log holds <paramref name="message"/>.</summary>
    public ReportingBoot BootUntil(string message)
    {
        var boot = StartBoot();
        HotFix.Engine.RunUntil(() => Messages.Contains(message));
        return boot;
    }

    public int Count(LogType type) => Log.Count(type);

    public void Dispose()
    {
        Log.Dispose();
        HotFix.Dispose();
        SwitchConfig.Reset();
    }

    private static ReportingBoot StartBoot() => new SceneObject("first scene").AddComponent<ReportingBoot>();
}
