namespace Engine.Catalog;

/// <summary>Where one content bundle (or a catalog file) is found: its internal id, byte size, content hash and the keys it needs.</summary>
public sealed record ContentLocation(string InternalId, long Size, string Hash, IReadOnlyList<string> Dependencies)
{
    /// <summary>A catalog's ".json" or ".hash" file, which has no size, hash or dependencies of its own.</summary>
    internal static ContentLocation OfFile(string internalId) => new(internalId, 0, "", []);
}
