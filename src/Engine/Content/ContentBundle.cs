using System.IO.Compression;
using Engine.Diagnostics;

namespace Engine.Content;

/// <summary>
/// A zip archive of named assets, read from its file or from bytes in memory. Opening reads only the archive's index;
/// each asset is read when it is first asked for. Anything that is not a readable archive loads as none; unloading
/// closes the file but keeps every asset already read. Safe to use from any thread.
/// </summary>
public sealed class ContentBundle
{
    // An archive with no entries is its 22-byte end record alone.
    private const int SmallestArchive = 22;

    private readonly object _gate = new();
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

    public bool IsLoaded
    {
        get
        {
            lock (_gate)
                return _archive != null;
        }
    }

    /// <summary>
    /// The bundle in the file at <paramref name="path"/>, or none when it cannot be opened or is not a bundle. The file
    /// stays open until <see cref="Unload"/>; it may be deleted or replaced meanwhile, and assets not read yet then
    /// come from what was opened, or read as damaged.
    /// </summary>
    public static ContentBundle? LoadFromFile(string path)
    {
        FileStream file;
        try
        {
            // A pipe or a device reports no length, and opening a pipe waits for a writer that may never come.
            if (new FileInfo(path).Length < SmallestArchive)
                return null;
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        return Open(file);
    }

    /// <summary>The bundle held in <paramref name="bytes"/> (kept, not copied), or none when they are not one.</summary>
    public static ContentBundle? LoadFromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Open(new MemoryStream(bytes, writable: false));
    }

    /// <summary>
    /// The asset named exactly <paramref name="name"/>; none when the bundle has no such asset, is unloaded,
    /// or the asset's data is damaged (then an error is logged).
    /// </summary>
    public BundleAsset? LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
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
    }

    /// <summary>Closes the archive and its file; assets read before stay valid, later reads give none.</summary>
    public void Unload()
    {
        lock (_gate)
        {
            _archive?.Dispose();
            _archive = null;
            _entries = null;
        }
    }

    /// <summary>The archive on <paramref name="stream"/>, which it then owns; none, with the stream closed, when it is not one.</summary>
    private static ContentBundle? Open(Stream stream)
    {
        // An archive on a stream that cannot seek is first copied whole into memory, and a pipe or device may never end.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            return null;
        }
        try
        {
            var archive = new ZipArchive(stream, ZipArchiveMode.Read);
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
            stream.Dispose();
            return null;
        }
    }

    /// <summary>The entry's whole data, or none when it is damaged, larger than it declares, or its file changed under it.</summary>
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
