using System.Security.Cryptography;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Web;

namespace Engine.Catalog;

/// <summary>
/// The engine's remote content catalog: the loaded catalogs as resource locators, their updates from the server,
/// and the download of the content bundles they name into the persistent content cache. Main thread only;
/// every step is an operation whose I/O runs off the main thread.
/// </summary>
public static class ContentCatalogs
{
    /// <summary>File name of the catalog shipped in the built-in data directory.</summary>
    public const string BuiltInCatalogFileName = "catalog.json";

    private static readonly List<ResourceLocator> Locators = [];

    /// <summary>The ".hash" text that the update check of this start read for each remote catalog, so the update does not fetch it again.</summary>
    private static readonly Dictionary<string, string> CheckedHashes = new(StringComparer.Ordinal);

    private static CatalogOperation? _initialization;

    /// <summary>Rewrites a location's internal id before every load; none loads each location by its own id.</summary>
    public static Func<ContentLocation, string>? InternalIdTransform { get; set; }

    /// <summary>The loaded catalogs, in load order.</summary>
    public static IReadOnlyList<ResourceLocator> ResourceLocators => Locators;

    /// <summary>Counts engine resets, so that work begun before one does not land in the next engine.</summary>
    internal static int Generation { get; private set; }

    private static ContentCache Cache => new(Path.Combine(AppFacts.PersistentDataPath, ContentCache.FolderName));

    private static string BuiltInCatalogPath => Path.Combine(AppFacts.BuiltInDataPath, BuiltInCatalogFileName);

    /// <summary>
    /// Loads the built-in catalog, or the copy of its remote catalog that an earlier update cached; runs once,
    /// later calls return the same operation. Without a built-in catalog there is simply nothing to locate.
    /// </summary>
    public static CatalogOperation Initialize()
    {
        if (_initialization != null)
            return _initialization;
        var path = BuiltInCatalogPath;
        var cache = Cache;
        return _initialization = Start(new CatalogOperation(), "initialising the content catalog", () => async cancel =>
        {
            if (!File.Exists(path))
                return null;
            var file = CatalogFile.Parse(await CatalogSource.ReadAsync(path, cancel).ConfigureAwait(false), path);
            var locator = file.RemoteCatalog is { } remote && cache.ReadCatalog(remote) is { } cached
                ? new ResourceLocator(remote, cached.File, remote, cached.Hash)
                : new ResourceLocator(path, file, file.RemoteCatalog, null);
            return () => Locators.Add(locator);
        });
    }

    /// <summary>
    /// Reads the ".hash" beside each loaded catalog's remote catalog; the result lists the remote catalogs whose hash
    /// differs from the one applied. A hash that cannot be read fails the operation, the others still count.
    /// </summary>
    public static CatalogOperation<IReadOnlyList<string>> CheckForCatalogUpdates()
    {
        var op = new CatalogOperation<IReadOnlyList<string>>([]);
        return Start(op, "checking for catalog updates", () =>
        {
            var checks = Locators.Where(l => l.RemoteCatalogId != null)
                .Select(l => (Id: l.RemoteCatalogId!, Applied: l.AppliedHash, HashId: Resolve(HashIdOf(l.RemoteCatalogId!))))
                .ToList();
            return async cancel =>
            {
                var updated = new List<string>();
                var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
                string? failure = null;
                foreach (var check in checks)
                {
                    try
                    {
                        var hash = await CatalogSource.ReadHashAsync(check.HashId, cancel).ConfigureAwait(false);
                        hashes[check.Id] = hash;
                        if (!string.Equals(hash, check.Applied, StringComparison.OrdinalIgnoreCase) && !updated.Contains(check.Id))
                            updated.Add(check.Id);
                    }
                    catch (CatalogException e)
                    {
                        failure ??= e.Message;
                    }
                }
                return () =>
                {
                    foreach (var (id, hash) in hashes)
                        CheckedHashes[id] = hash;
                    op.Result = updated;
                    if (failure != null)
                        throw new CatalogException(failure);
                };
            };
        });
    }

    /// <summary>
    /// Fetches the named remote catalogs with their ".hash" (the one the check read, when it did), checks each against
    /// its hash, caches it and puts it in place of the catalog it updates. A catalog that fails keeps its old locator
    /// and fails the operation; one that cannot be cached is still put in place for this start.
    /// </summary>
    public static CatalogOperation UpdateCatalogs(IEnumerable<string> remoteCatalogIds)
    {
        ArgumentNullException.ThrowIfNull(remoteCatalogIds);
        var cache = Cache;
        return Start(new CatalogOperation(), "updating catalogs", () =>
        {
            var jobs = remoteCatalogIds.Distinct().Select(id =>
                Locators.Any(l => l.RemoteCatalogId == id)
                    ? (Id: id, JsonId: Resolve(id), HashId: Resolve(HashIdOf(id)), Checked: CheckedHashes.GetValueOrDefault(id))
                    : throw new CatalogException("no loaded catalog is updated from " + id)).ToList();
            return async cancel =>
            {
                var fresh = new List<ResourceLocator>();
                string? failure = null;
                foreach (var job in jobs)
                {
                    try
                    {
                        var json = await CatalogSource.ReadAsync(job.JsonId, cancel).ConfigureAwait(false);
                        var hash = job.Checked ?? await CatalogSource.ReadHashAsync(job.HashId, cancel).ConfigureAwait(false);
                        var digest = Convert.ToHexStringLower(MD5.HashData(json));
                        if (!string.Equals(digest, hash, StringComparison.OrdinalIgnoreCase))
                            throw new CatalogException("catalog " + job.JsonId + " has the digest " + digest + ", its hash file says " + hash);
                        var file = CatalogFile.Parse(json, job.JsonId);
                        cache.StoreCatalog(job.Id, json, hash);
                        fresh.Add(new ResourceLocator(job.Id, file, job.Id, hash));
                    }
                    catch (CatalogException e)
                    {
                        failure ??= e.Message;
                    }
                }
                return () =>
                {
                    foreach (var locator in fresh)
                    {
                        var index = Locators.FindIndex(l => l.RemoteCatalogId == locator.RemoteCatalogId);
                        if (index >= 0)
                            Locators[index] = locator;
                    }
                    if (failure != null)
                        throw new CatalogException(failure);
                };
            };
        });
    }

    /// <summary>
    /// Bytes still to download for the content that <paramref name="keys"/> need, dependencies included. A bundle
    /// counts as here only once it has passed its digest; one that can never be had counts as missing.
    /// </summary>
    public static CatalogOperation<long> GetDownloadSize(IEnumerable<object> keys)
    {
        var op = new CatalogOperation<long>(0);
        var cache = Cache;
        return Start(op, "sizing content", () =>
        {
            var located = LocateAll(keys);
            return cancel =>
            {
                var size = Missing(located, cache).Sum(m => m.Location.Size);
                return Task.FromResult<Action?>(() => op.Result = size);
            };
        });
    }

    /// <summary>
    /// Downloads into the content cache every bundle that any of <paramref name="keys"/> needs and that is not here
    /// whole, one after the other; a bundle that can never be had fails it at once, and the first bundle that fails ends it.
    /// </summary>
    public static DownloadOperation DownloadDependencies(IEnumerable<object> keys)
    {
        var op = new DownloadOperation();
        var cache = Cache;
        return Start(op, "downloading content", () =>
        {
            var located = LocateAll(keys);
            return async cancel =>
            {
                var missing = Missing(located, cache);
                if (missing.FirstOrDefault(m => m.Url == null) is { } lost)
                    throw new CatalogException("content bundle " + lost.ResolvedId + " is not here whole and cannot be downloaded");
                op.SetTotal(missing.Sum(m => m.Location.Size));
                foreach (var bundle in missing)
                    await cache.DownloadAsync(bundle.Location, bundle.Url!, op, cancel).ConfigureAwait(false);
                return null;
            };
        });
    }

    /// <summary>
    /// Keeps the game on content that is all here. When every bundle that the loaded catalogs name is here and whole,
    /// their catalog is kept as the last whole one and the cache loses the bundles it does not name. When some is
    /// missing, now or since an earlier start, the last whole catalog (the built-in one without it) takes the place of
    /// the loaded ones, in this start and in later ones, until newer content is whole. Initialises first.
    /// </summary>
    public static CatalogOperation SettleContent()
    {
        var op = new CatalogOperation();
        Initialize().Completed += _ => Start(op, "settling content", () =>
        {
            var located = LocateAll(Locators.SelectMany(l => l.Keys));
            var loaded = Locators.ToList();
            var builtIn = BuiltInCatalogPath;
            var cache = Cache;
            return async cancel =>
            {
                var missing = Missing(located, cache);
                if (missing.Count == 0)
                {
                    // The built-in catalog is the fallback anyway; nothing is kept for it, and nothing evicted.
                    if (loaded.Count > 0 && !(loaded is [var only] && only.Id == builtIn))
                    {
                        var whole = new CatalogFile { Bundles = [.. loaded.SelectMany(l => l.Catalog.Bundles)] };
                        cache.KeepWholeCatalog(whole);
                        cache.Evict(whole.Bundles.Select(b => b.Hash));
                    }
                    return null;
                }
                var fallback = File.Exists(cache.WholeCatalogPath) ? cache.WholeCatalogPath : builtIn;
                Log.Info("content catalog: " + missing.Sum(m => m.Location.Size) + " bytes of the content in place are not here; the game uses "
                    + (fallback == builtIn ? "its built-in content" : "the last content that was all here"));
                var file = File.Exists(fallback) ? CatalogFile.Parse(await CatalogSource.ReadAsync(fallback, cancel).ConfigureAwait(false), fallback) : null;
                return () =>
                {
                    Locators.Clear();
                    if (file != null)
                        Locators.Add(new ResourceLocator(fallback, file, file.RemoteCatalog, null));
                };
            };
        });
        return op;
    }

    public static void ClearResourceLocators() => Locators.Clear();

    /// <summary>Reads the catalog at <paramref name="path"/> and adds it as the last locator.</summary>
    public static CatalogOperation LoadCatalog(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Start(new CatalogOperation(), "loading catalog " + path, () => async cancel =>
        {
            var file = CatalogFile.Parse(await CatalogSource.ReadAsync(path, cancel).ConfigureAwait(false), path);
            var locator = new ResourceLocator(path, file, file.RemoteCatalog, null);
            return () => Locators.Add(locator);
        });
    }

    /// <summary>
    /// Loads the asset named <paramref name="key"/> (a bundle's keys are its asset names) from the bundle that the first
    /// locator knowing the key names, through the hook: from the content cache when the id is a URL, else from the
    /// built-in data directory. Only the bundle's index and that asset are read; its digest is checked once per process.
    /// Fails when no catalog knows the key, or the bundle is not here or not whole.
    /// </summary>
    public static CatalogOperation<BundleAsset?> LoadAsset(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var op = new CatalogOperation<BundleAsset?>(null);
        var cache = Cache;
        return Start(op, "loading " + key, () =>
        {
            var location = Locators.SelectMany(l => l.Locate(key)).FirstOrDefault()
                ?? throw new CatalogException("no catalog knows the key " + key);
            var resolvedId = Resolve(location);
            return cancel =>
            {
                var asset = BundleSource.ReadAsset(BundleSource.WholeFile(location, resolvedId, cache), key);
                return Task.FromResult<Action?>(() => op.Result = asset);
            };
        });
    }

    /// <summary>Gives a handle back; work still running for it stops and the operation fails.</summary>
    public static void Release(CatalogOperation handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Release();
    }

    /// <summary>Forgets every catalog, the hook and the initialisation, for a fresh engine.</summary>
    internal static void Reset()
    {
        Generation++;
        Locators.Clear();
        CheckedHashes.Clear();
        _initialization = null;
        InternalIdTransform = null;
        BundleDigests.Reset();
        ContentCache.Reset();
    }

    private static string Resolve(string internalId) => Resolve(ContentLocation.OfFile(internalId));

    private static string Resolve(ContentLocation location) => InternalIdTransform is { } hook ? hook(location) : location.InternalId;

    /// <summary>The ".hash" that sits beside a remote catalog's ".json".</summary>
    private static string HashIdOf(string remoteCatalogId) =>
        (remoteCatalogId.EndsWith(".json", StringComparison.Ordinal) ? remoteCatalogId[..^".json".Length] : remoteCatalogId) + ".hash";

    /// <summary>Every location that the keys name in any locator, with the locations of their dependencies, each with its resolved id.</summary>
    private static List<(ContentLocation Location, string ResolvedId)> LocateAll(IEnumerable<object> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var found = new List<(ContentLocation, string)>();
        var seenLocations = new HashSet<ContentLocation>(ReferenceEqualityComparer.Instance);
        var seenKeys = new HashSet<object>();
        var pending = new Queue<object>(keys);
        while (pending.TryDequeue(out var key))
        {
            if (key == null || !seenKeys.Add(key))
                continue;
            foreach (var locator in Locators)
            {
                foreach (var location in locator.Locate(key))
                {
                    if (!seenLocations.Add(location))
                        continue;
                    found.Add((location, Resolve(location)));
                    foreach (var dependency in location.Dependencies)
                        pending.Enqueue(dependency);
                }
            }
        }
        return found;
    }

    /// <summary>The located bundles that are not here whole, one per content hash or local path; those without a URL cannot be downloaded.</summary>
    private static List<MissingBundle> Missing(List<(ContentLocation Location, string ResolvedId)> located, ContentCache cache)
    {
        var missing = new List<MissingBundle>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (location, resolvedId) in located)
        {
            var url = SharedWebClient.ParseHttpUrl(resolvedId);
            if (seen.Add(url != null ? location.Hash : resolvedId) && !BundleSource.IsHere(location, resolvedId, cache))
                missing.Add(new MissingBundle(location, url, resolvedId));
        }
        return missing;
    }

    private sealed record MissingBundle(ContentLocation Location, Uri? Url, string ResolvedId);

    private static TOperation Start<TOperation>(TOperation op, string what, Func<Func<CancellationToken, Task<Action?>>> prepare)
        where TOperation : CatalogOperation
    {
        Func<CancellationToken, Task<Action?>> work;
        try
        {
            work = prepare();
        }
        catch (Exception e)
        {
            // The hook is the caller's code; whatever it throws fails this operation rather than the caller's frame.
            op.Complete(what + " failed: " + e.Message);
            return op;
        }
        op.RunOffMainThread(work, what);
        return op;
    }
}
