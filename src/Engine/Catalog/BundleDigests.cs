using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.Catalog;

/// <summary>Which bundle files have the digest their catalog gives, found once per process: a bundle is hashed before its first use, not at every load.</summary>
internal static class BundleDigests
{
    private static readonly ConcurrentDictionary<(string Path, string Hash), bool> Known = new();

    /// <summary>
    /// True when the regular file at <paramref name="path"/> has the MD5 digest <paramref name="hash"/>. A file that is
    /// not there is asked again next time; one that was read keeps its answer, and a wrong digest is logged once.
    /// </summary>
    public static bool IsWhole(string path, string hash)
    {
        if (Known.TryGetValue((path, hash), out var whole))
            return whole;
        if (!FileKind.IsRegular(path))
            return false;
        string actual;
        try
        {
            using var file = File.OpenRead(path);
            actual = Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot read content bundle " + path + ": " + e.Message);
            return false;
        }
        whole = string.Equals(actual, hash, StringComparison.OrdinalIgnoreCase);
        if (!whole)
            Log.Warning("content bundle " + path + " has the digest " + actual + ", expected " + hash);
        return Known[(path, hash)] = whole;
    }

    /// <summary>Records a file whose digest was checked as it was written.</summary>
    public static void MarkWhole(string path, string hash) => Known[(path, hash)] = true;

    /// <summary>Forgets a file that was deleted, so that one written in its place is checked afresh.</summary>
    public static void Forget(string path)
    {
        foreach (var key in Known.Keys.Where(k => k.Path == path))
            Known.TryRemove(key, out _);
    }

    public static void Reset() => Known.Clear();
}
