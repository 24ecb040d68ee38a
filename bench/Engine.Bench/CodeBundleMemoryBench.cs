using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Content;
using Engine.Hosting;
using Engine.Modules;
using Engine.Platform;
using Engine.Web;
using FirstScene.Bench;

namespace Engine.Bench;

/// <summary>
/// Resident memory of a fresh process after it boots a code bundle the way the boot does (legacy loader, record,
/// modules, unload): a 256 MiB bundle, padded with data files, against a small one holding the same module.
/// </summary>
public static class CodeBundleMemoryBench
{
    public const string ChildName = "code-boot";

    private const int PaddingFiles = 4;
    private const int PaddingBytes = 64 << 20;
    private const int Runs = 5;
    private const double TargetMiB = 64;
    // A small module of the framework; loading it takes the module loader's whole path, and it is there on every machine.
    private const string Module = "System.Web.HttpUtility";

    public static bool Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "engine-bench-code-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(root);
            var small = WriteBundle(Path.Combine(root, "small"), 0);
            var large = WriteBundle(Path.Combine(root, "large"), PaddingFiles);
            ChildRun.Run(ChildName, small);
            var smallRuns = new List<(double Resident, double Peak)>();
            var largeRuns = new List<(double Resident, double Peak)>();
            for (var i = 0; i < Runs; i++)
            {
                smallRuns.Add(Measure(small));
                largeRuns.Add(Measure(large));
            }
            var smallResident = Stats.Of([.. smallRuns.Select(r => r.Resident)]);
            var largeResident = Stats.Of([.. largeRuns.Select(r => r.Resident)]);
            var more = largeResident.Median - smallResident.Median;
            Console.WriteLine($"resident memory after booting a code bundle, fresh process each, runs of each: {Runs}");
            Console.WriteLine($"  small bundle ({new FileInfo(small).Length >> 10} KiB): {smallResident.Format("MiB")}; peak {Stats.Of([.. smallRuns.Select(r => r.Peak)]).Format("MiB")}");
            Console.WriteLine($"  large bundle ({new FileInfo(large).Length >> 20} MiB): {largeResident.Format("MiB")}; peak {Stats.Of([.. largeRuns.Select(r => r.Peak)]).Format("MiB")}");
            Console.WriteLine($"  difference of medians: {more:0.0} MiB (target at most {TargetMiB:0})");
            return more <= TargetMiB;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>In a fresh process: boots the code bundle at <paramref name="path"/>, then gives the resident and the peak memory in MiB.</summary>
    public static string Child(string path)
    {
        using var host = new HeadlessHost(HostSettings.UnderRoot(Path.GetDirectoryName(path)!));
        var loader = new LegacyLoader(LegacyLoader.FilePrefix + path);
        while (!loader.IsDone)
            host.RunFrame();
        var bundle = loader.Bundle ?? throw new InvalidOperationException("not a code bundle: " + path);
        var record = JsonDocument.Parse(bundle.LoadAsset("config.txt")?.Text ?? throw new InvalidOperationException("no record in " + path));
        foreach (var name in record.RootElement.GetProperty("hotfixDllNames").EnumerateArray())
            ModuleLoader.Load(bundle.LoadAsset(name.GetString() + ".bytes")?.Bytes ?? throw new InvalidOperationException("no module " + name));
        bundle.Unload();
        host.RunFrames(10);
        return Status("VmRSS") + " " + Status("VmHWM");
    }

    private static (double Resident, double Peak) Measure(string bundle)
    {
        var figures = ChildRun.Run(ChildName, bundle).Split(' ');
        return (double.Parse(figures[0], CultureInfo.InvariantCulture), double.Parse(figures[1], CultureInfo.InvariantCulture));
    }

    /// <summary>A figure of this process's status in MiB, as Linux reports it in kB.</summary>
    private static string Status(string field)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(field + ":", StringComparison.Ordinal));
        var kilobytes = long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return (kilobytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>A code bundle in its own folder with the record, the module and <paramref name="padding"/> data files of 64 MiB of incompressible bytes.</summary>
    private static string WriteBundle(string folder, int padding)
    {
        var module = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .First(p => Path.GetFileNameWithoutExtension(p) == Module);
        var assets = new Dictionary<string, byte[]>
        {
            ["config.txt"] = Encoding.UTF8.GetBytes("{\"version\":2,\"hotfixDllNames\":[\"" + Module + ".dll\"]}"),
            [Module + ".dll.bytes"] = File.ReadAllBytes(module),
        };
        for (var i = 0; i < padding; i++)
            assets["data/padding_" + i + ".bytes"] = RandomNumberGenerator.GetBytes(PaddingBytes);
        var path = Path.Combine(folder, "hotfix_code");
        ContentBundleWriter.WriteFile(path, assets);
        return path;
    }
}
