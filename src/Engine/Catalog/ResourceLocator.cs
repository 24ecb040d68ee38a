namespace Engine.Catalog;

/// <summary>The keys of one loaded catalog and the content locations each key names.</summary>
public sealed class ResourceLocator
{
    private readonly Dictionary<string, List<ContentLocation>> _byKey = new(StringComparer.Ordinal);

    internal ResourceLocator(string id, CatalogFile file, string? remoteCatalogId, string? appliedHash)
    {
        Id = id;
        Catalog = file;
        RemoteCatalogId = remoteCatalogId;
        AppliedHash = appliedHash;
        var keys = new List<object>();
        foreach (var entry in file.Bundles)
        {
            var location = new ContentLocation(entry.InternalId, entry.Size, entry.Hash.ToLowerInvariant(), entry.Dependencies ?? []);
            foreach (var key in entry.Keys)
            {
                if (!_byKey.TryGetValue(key, out var list))
                {
                    _byKey.Add(key, list = []);
                    keys.Add(key);
                }
                list.Add(location);
            }
        }
        Keys = keys;
    }

    /// <summary>Where the catalog was read from.</summary>
    public string Id { get; }

    /// <summary>The catalog this locator was read from, kept as the last whole one once its content is all here.</summary>
    internal CatalogFile Catalog { get; }

    /// <summary>Every key, in the order the catalog first names them.</summary>
    public IReadOnlyList<object> Keys { get; }

    /// <summary>Internal id of the remote catalog that updates this one; none when it is never updated.</summary>
    internal string? RemoteCatalogId { get; }

    /// <summary>The ".hash" text of the remote catalog this locator was read from; none for any other catalog.</summary>
    internal string? AppliedHash { get; }

    /// <summary>The locations that <paramref name="key"/> names; empty for a key this catalog does not know.</summary>
    public IReadOnlyList<ContentLocation> Locate(object key) =>
        key is string text && _byKey.TryGetValue(text, out var list) ? list : [];
}
