using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Catalog;

/// <summary>
/// The JSON form of a catalog: the content bundles it knows, each with the keys it is found by, and optionally
/// the remote catalog that supersedes it (its ".hash" sits beside its ".json").
/// </summary>
public sealed class CatalogFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Internal id of the remote catalog's ".json"; none when the catalog is never updated.</summary>
    public string? RemoteCatalog { get; init; }

    public IReadOnlyList<Entry> Bundles { get; init; } = [];

    /// <summary>One content bundle: where it is, its size in bytes, the MD5 digest of its bytes, its keys and the keys it needs.</summary>
    public sealed record Entry(string InternalId, long Size, string Hash, IReadOnlyList<string> Keys, IReadOnlyList<string>? Dependencies = null);

    /// <summary>The catalog in <paramref name="bytes"/>; any text that is not a well-formed catalog raises a <see cref="CatalogException"/>.</summary>
    public static CatalogFile Parse(byte[] bytes, string source)
    {
        CatalogFile? file;
        try
        {
            file = JsonSerializer.Deserialize<CatalogFile>(bytes, Options);
        }
        catch (JsonException e)
        {
            throw new CatalogException("not a catalog: " + source + ": " + e.Message);
        }
        if (file?.Bundles == null)
            throw new CatalogException("not a catalog: " + source);
        foreach (var entry in file.Bundles)
        {
            if (entry == null || string.IsNullOrEmpty(entry.InternalId) || entry.Size < 0 || !IsContentHash(entry.Hash)
                || entry.Keys == null || entry.Keys.Any(k => k == null) || entry.Dependencies?.Any(k => k == null) == true)
                throw new CatalogException("catalog " + source + " has a malformed bundle entry: " + entry?.InternalId);
        }
        return file;
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>True for 32 hexadecimal digits, the only names the content cache gives its files.</summary>
    public static bool IsContentHash(string? hash) => hash is { Length: 32 } && hash.All(char.IsAsciiHexDigit);
}
