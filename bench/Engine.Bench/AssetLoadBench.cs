using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Catalog;
using Engine.Content;
using Engine.Hosting;
using Engine.Platform;
using FirstScene.Bench;

namespace Engine.Bench;

/// <summary>
/// Loading small assets through the content catalog from one 64 MiB bundle: 100 of them against one, each count in
/// a fresh process. Also the reading alone: one asset out of the bundle's file, without the catalog.
/// </summary>
public static class AssetLoadBench
{
    public const string ChildName = "asset-load";

    private const int Assets = 100;
    private const int BundleBytes = 64 << 20;
    private const int Runs = 7;
    private const int ReadSamples = 21;
    private const double Target = 3;
    private const string WarmKey = "warm";
    private const string BundleFile = "content.bundle";

    public static bool Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "engine-bench-assets-" + Environment.ProcessId);
        try
        {
            WriteFixture(root);
            ChildRun.Run(ChildName, root, "1");
            var one = new List<double>();
            var many = new List<double>();
            for (var i = 0; i < Runs; i++)
            {
                one.Add(double.Parse(ChildRun.Run(ChildName, root, "1"), CultureInfo.InvariantCulture));
                many.Add(double.Parse(ChildRun.Run(ChildName, root, Assets.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture));
            }
            var ones = Stats.Of(one);
            var manys = Stats.Of(many);
            var read = ReadCost(Path.Combine(HostSettings.UnderRoot(root).BuiltInDataPath, BundleFile));
            var ratio = manys.Median / ones.Median;
            Console.WriteLine($"catalog loads from a {BundleBytes >> 20} MiB bundle, fresh process each, runs of each: {Runs}");
            Console.WriteLine($"  1 asset:    {ones.Format("ms")}");
            Console.WriteLine($"  {Assets} assets: {manys.Format("ms")}");
            Console.WriteLine($"  ratio of medians: {ratio:0.00} (target at most {Target:0.0})");
            Console.WriteLine($"one asset read from the bundle file, without the catalog: median {read.Median:0.000} ms, min {read.Min:0.000}, max {read.Max:0.000}");
            return ratio <= Target;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>In a fresh process: milliseconds for <paramref name="count"/> catalog loads one after another, after one warm-up load from another bundle.</summary>
    public static string Child(string root, int count)
    {
        using var host = new HeadlessHost(HostSettings.UnderRoot(root));
        Finish(host, ContentCatalogs.Initialize());
        Finish(host, ContentCatalogs.LoadAsset(WarmKey));
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            Finish(host, ContentCatalogs.LoadAsset(AssetName(i)));
        return clock.Elapsed.TotalMilliseconds.ToString("0.000", CultureInfo.InvariantCulture);
    }

    private static string AssetName(int i) => "asset " + i.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>Runs frames back to back until <paramref name="op"/> is done; raises when it failed.</summary>
    private static void Finish(EngineHost host, CatalogOperation op)
    {
        while (!op.IsDone)
            host.RunFrame();
        if (op.Status != CatalogOperationStatus.Succeeded)
            throw new InvalidOperationException("catalog operation failed: " + op.Error);
    }

    /// <summary>A built-in catalog naming a small warm-up bundle and the 64 MiB bundle of small assets and incompressible padding.</summary>
    private static void WriteFixture(string root)
    {
        var builtIn = HostSettings.UnderRoot(root).BuiltInDataPath;
        var assets = new Dictionary<string, byte[]> { ["padding"] = RandomNumberGenerator.GetBytes(BundleBytes) };
        for (var i = 0; i < Assets; i++)
            assets[AssetName(i)] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(AssetName(i) + " text ", 80)));
        var entries = new List<CatalogFile.Entry>
        {
            Entry(builtIn, "warm.bundle", new Dictionary<string, byte[]> { [WarmKey] = [1] }),
            Entry(builtIn, BundleFile, assets),
        };
        File.WriteAllBytes(Path.Combine(builtIn, ContentCatalogs.BuiltInCatalogFileName), new CatalogFile { Bundles = entries }.ToBytes());
    }

    private static CatalogFile.Entry Entry(string builtIn, string file, Dictionary<string, byte[]> assets)
    {
        var path = Path.Combine(builtIn, file);
        ContentBundleWriter.WriteFile(path, assets);
        var bytes = File.ReadAllBytes(path);
        return new CatalogFile.Entry(file, bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes)), [.. assets.Keys]);
    }

    /// <summary>Milliseconds to open the bundle file, read one asset from it and unload it.</summary>
    private static Stats ReadCost(string path)
    {
        var samples = new double[ReadSamples];
        var clock = new Stopwatch();
        for (var s = 0; s < ReadSamples; s++)
        {
            clock.Restart();
            var bundle = ContentBundle.LoadFromFile(path) ?? throw new InvalidOperationException("not a bundle: " + path);
            _ = bundle.LoadAsset(AssetName(s % Assets)) ?? throw new InvalidOperationException("no asset in " + path);
            bundle.Unload();
            samples[s] = clock.Elapsed.TotalMilliseconds;
        }
        return Stats.Of(samples);
    }
}
