using System.IO.Compression;
using Engine.Diagnostics;

namespace Engine.Content;

/// <summary>
/// A zip archive of named assets, held in memory. Anything that is not a readable archive loads as none;
/// unloading drops the archive but keeps every asset already read from it.
/// </summary>
public sealed class ContentBundle
{
    private readonly Dictionary<string, BundleAsset> _read = new(StringComparer.Ordinal);
    private ZipArchive? _archive;
    private Dictionary<string, ZipArchiveEntry>? _entries;

    private ContentBundle(ZipArchive archive, Dictionary<string, ZipArchiveEntry> entries)
    {
        _archive = archive;
        _entries = entries;
        AssetNames = [.. entries.Keys];
    }

    /// <summary>Names of the assets, in archive order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public bool IsLoaded => _archive != null;

    /// <summary>The bundle in the file at <paramref name="path"/>, or none when it cannot be read or is not a bundle.</summary>
    public static ContentBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        return LoadFromBytes(bytes);
    }

    /// <summary>The bundle held in <paramref name="bytes"/> (kept, not copied), or none when they are not one.</summary>
    public static ContentBundle? LoadFromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                if (!entry.FullName.EndsWith('/'))
                    entries.TryAdd(entry.FullName, entry);
            }
            return new ContentBundle(archive, entries);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The asset named exactly <paramref name="name"/>; none when the bundle has no such asset, is unloaded,
    /// or the asset's data is damaged (then an error is logged).
    /// </summary>
    public BundleAsset? LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_read.TryGetValue(name, out var asset))
            return asset;
        if (_entries == null || !_entries.TryGetValue(name, out var entry))
            return null;
        var bytes = ReadEntry(entry);
        if (bytes == null)
        {
            Log.Error("content bundle asset is damaged: " + name);
            return null;
        }
        asset = new BundleAsset(name, bytes);
        _read.Add(name, asset);
        return asset;
    }

    /// <summary>Drops the archive; assets read before stay valid, later reads give none.</summary>
    public void Unload()
    {
        _archive?.Dispose();
        _archive = null;
        _entries = null;
    }

    /// <summary>The entry's whole data, or none when it is damaged or larger than it declares.</summary>
    private static byte[]? ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > Array.MaxLength)
            return null;
        try
        {
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            return stream.ReadByte() < 0 ? bytes : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            return null;
        }
    }
}
