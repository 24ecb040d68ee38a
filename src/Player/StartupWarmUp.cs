using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Engine.Catalog;
using Engine.Content;
using Engine.Modules;
using Engine.Threading;
using first_scene_common.framework_hotfix;

namespace Player;

/// <summary>
/// Runs the code paths the boot uses first once, on background threads: the JSON records, the catalog, content bundles
/// with their digests and module images, and web requests to sockets of its own; so that their first-use costs are
/// paid while the main thread reads the command line and opens the window. The precompiled images hold the rest:
/// compiling their methods here as well would only take the JIT's locks from the main thread.
/// </summary>
internal static class StartupWarmUp
{
    public static void Begin()
    {
        // One thread each, so that the slowest first use, not their sum, sets when the warm-up is done.
        ThreadStarter.Start("record warm-up", ReadRecords, ThreadPriority.BelowNormal);
        ThreadStarter.Start("catalog warm-up", ReadCatalog, ThreadPriority.BelowNormal);
        ThreadStarter.Start("bundle warm-up", ReadBundles, ThreadPriority.BelowNormal);
        ThreadStarter.Start("web request warm-up", WarmUpWebRequests, ThreadPriority.BelowNormal);
    }

    private static void ReadRecords()
    {
        // Through the reader the records are read with; a record written whole and read back sets each of its fields,
        // and the reader makes a setter per field on first use.
        _ = JsonText.Read<AppInfo>("{\"app_name\":\"a\"}");
        _ = JsonText.Read<Hashtable>("{\"url\":\"a\"}");
        ReadBack<VersionInfo>();
        ReadBack<SwitchConfigInfo>();
        ReadBack<HotFixCodeInfo>();
        ReadBack<BaseFirstScene.LoadDllConfig>();
        _ = JsonText.Read<List<Newtonsoft.Json.Linq.JToken?>>("[\"a.bundle\"]");
    }

    private static void ReadCatalog()
    {
        _ = CatalogFile.Parse(new CatalogFile { RemoteCatalog = "a", Bundles = [new("a", 1, new string('0', 32), ["a"])] }.ToBytes(), "the start-up warm-up");
        // The shape of query the catalog check lists its hashes with on the main thread: its generic code is made on first use.
        _ = new List<string> { "a" }.Where(s => s.Length > 0).Select(s => (s, s, s)).ToList();
    }

    private static void ReadBundles()
    {
        var bundle = ContentBundle.LoadFromBytes(ContentBundleWriter.ToBytes([new("a", [1])]));
        _ = MD5Hash.GetMD5Hash(bundle?.LoadAsset("a")?.Bytes ?? []);
        _ = ModuleLoader.InLoadOrder();
        if (typeof(StartupWarmUp).Assembly.Location is { Length: > 0 } module)
        {
            // The image reader the module loader names a hot module with; then a file that is no bundle, read as the
            // boot reads its records: tried as a bundle first, then read whole.
            using var image = new PEReader(File.OpenRead(module));
            _ = image.HasMetadata && image.GetMetadataReader().IsAssembly;
            _ = ContentBundle.LoadFromFile(module);
            _ = File.ReadAllBytesAsync(module).GetAwaiter().GetResult();
        }
    }

    private static void ReadBack<T>() where T : new() => _ = JsonText.Read<T>(JsonText.Write(new T()));

    /// <summary>
    /// The first web request of a process costs tens of milliseconds on its way through the HTTP stack, answered or
    /// refused; this pays both with requests to sockets of its own on 127.0.0.1: one that answers, one that refuses.
    /// </summary>
    private static void WarmUpWebRequests()
    {
        using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
        {
            Timeout = TimeSpan.FromSeconds(5),
        };
        try
        {
            RequestRefused(client);
            RequestAnswered(client);
        }
        catch (Exception e) when (e is HttpRequestException or SocketException or TaskCanceledException)
        {
            // Where loopback cannot be had there is nothing to warm; the boot's own requests say what they meet.
        }
    }

    private static void RequestRefused(HttpClient client)
    {
        // Bound and not listening, so its port stays this process's own and every connection to it is refused.
        using var refusing = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        refusing.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        try
        {
            client.GetAsync(UrlOf(refusing.LocalEndPoint!)).GetAwaiter().GetResult().Dispose();
        }
        catch (HttpRequestException)
        {
            // Refused, as meant.
        }
    }

    private static void RequestAnswered(HttpClient client)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        _ = AnswerOnceAsync(listener, stop.Token);
        try
        {
            using var response = client.GetAsync(UrlOf(listener.LocalEndpoint)).GetAwaiter().GetResult();
            _ = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }
        finally
        {
            // Cancelled before the listener stops, so an answer still waiting ends as cancelled, not as a failure.
            stop.Cancel();
            listener.Stop();
        }
    }

    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken cancel)
    {
        using var peer = await listener.AcceptSocketAsync(cancel);
        var request = new byte[4096];
        _ = await peer.ReceiveAsync(request, cancel);
        _ = await peer.SendAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), cancel);
    }

    private static Uri UrlOf(EndPoint endPoint) => new("http://" + endPoint + "/");
}
