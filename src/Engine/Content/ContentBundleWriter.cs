using System.IO.Compression;

namespace Engine.Content;

/// <summary>Packs named assets into a content bundle; the same assets always give the same bytes.</summary>
public static class ContentBundleWriter
{
    // A fixed entry time keeps bundles byte-identical across builds, so their digests are stable.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The bundle holding <paramref name="assets"/>, in name order.</summary>
    public static byte[] ToBytes(IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var sorted = assets.OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            string? previous = null;
            foreach (var (name, bytes) in sorted)
            {
                if (string.IsNullOrEmpty(name) || name.EndsWith('/'))
                    throw new ArgumentException("not an asset name: \"" + name + "\"", nameof(assets));
                if (name == previous)
                    throw new ArgumentException("asset named twice: " + name, nameof(assets));
                previous = name;
                var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle holding <paramref name="assets"/> to <paramref name="path"/>, replacing the file.</summary>
    public static void WriteFile(string path, IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        var bytes = ToBytes(assets);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bytes);
    }
}
