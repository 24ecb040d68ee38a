using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Catalog;
using Engine.Content;
using Engine.Hosting;
using Engine.Modules;
using Engine.Threading;
using first_scene_common.framework_hotfix;

namespace Player;

/// <summary>
/// Runs the code paths the boot uses first (JSON records, catalogs, content bundles, digests, the module list) once on a
/// background thread, compiles the methods of the engine and the boot on a second and the command-line parser's on a
/// third, and sends a web request that goes nowhere on a fourth, so that all of it is done while the main thread reads
/// the command line and opens the window.
/// </summary>
internal static class StartupWarmUp
{
    /// <summary>
    /// Namespaces of the engine whose code the main thread runs from the window's host to the game's start, in the
    /// order it needs them; compiling a method runs none of it.
    /// </summary>
    private static readonly string[] EngineNamespaces =
        ["Engine.Hosting", "Engine.Frames", "Engine.Scenes", "Engine.Diagnostics", "Engine.Threading", "Engine.Gui", "Engine.Web", "Engine.Catalog"];

    public static void Begin()
    {
        ThreadStarter.Start("startup warm-up", Run, ThreadPriority.BelowNormal);
        ThreadStarter.Start("startup compile", CompileBootPaths, ThreadPriority.BelowNormal);
        ThreadStarter.Start("command line compile", CompileParser, ThreadPriority.Normal);
        ThreadStarter.Start("web request warm-up", WarmUpWebRequests, ThreadPriority.BelowNormal);
    }

    private static void CompileBootPaths()
    {
        var engine = typeof(WindowHost).Assembly.GetTypes();
        foreach (var space in EngineNamespaces)
            Compile(engine.Where(t => t.Namespace == space));
        Compile(typeof(FirstScene).Assembly.GetTypes());
    }

    /// <summary>The command-line parser's parse and results, compiled while the main thread still builds the options.</summary>
    private static void CompileParser()
    {
        var types = typeof(System.CommandLine.ParseResult).Assembly.GetTypes();
        Compile(types.Where(t => t.Namespace == "System.CommandLine.Parsing"));
        Compile(types.Where(t => t.Namespace == "System.CommandLine"));
    }

    private static void Compile(IEnumerable<Type> types)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
                continue;
            foreach (var method in type.GetMethods(declared).Concat<MethodBase>(type.GetConstructors(declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null)
                    continue;
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
    }

    private static void Run()
    {
        // Through the reader the records are read with, and with fields of each kind the packaged records hold.
        _ = JsonText.Read<AppInfo>("{\"app_name\":\"a\"}");
        _ = JsonText.Read<Hashtable>("{\"url\":\"a\"}");
        _ = JsonText.Read<VersionInfo>("{\"compile_type\":\"dev\",\"version\":\"1\",\"build_number\":1,\"timestamp\":1}");
        _ = JsonText.Read<SwitchConfigInfo>("{\"isEnableHotFix\":true,\"assetbundleMode\":\"addressable\"}");
        _ = JsonText.Read<HotFixCodeInfo>("{\"version\":1,\"hotfixDllNames\":[\"a.dll\"]}");
        _ = JsonText.Read<BaseFirstScene.LoadDllConfig>("{\"downloadLogicDllNames\":[\"a.dll\"]}");
        _ = JsonText.Read<List<Newtonsoft.Json.Linq.JToken?>>("[\"a.bundle\"]");
        _ = CatalogFile.Parse(new CatalogFile { Bundles = [new("a", 1, new string('0', 32), ["a"])] }.ToBytes(), "the start-up warm-up");
        var bundle = ContentBundle.LoadFromBytes(ContentBundleWriter.ToBytes([new("a", [1])]));
        _ = MD5Hash.GetMD5Hash(bundle?.LoadAsset("a")?.Bytes ?? []);
        _ = ModuleLoader.InLoadOrder();
    }

    /// <summary>
    /// The first web request of a process costs tens of milliseconds before it connects; a request that its own
    /// handler ends at the connection pays that here, touching no network.
    /// </summary>
    private static void WarmUpWebRequests()
    {
        using var handler = new SocketsHttpHandler { ConnectCallback = (_, _) => throw new IOException("no connection in the warm-up") };
        using var client = new HttpClient(handler);
        try
        {
            client.GetAsync(new Uri("http://127.0.0.1/")).GetAwaiter().GetResult().Dispose();
        }
        catch (HttpRequestException)
        {
        }
    }
}
