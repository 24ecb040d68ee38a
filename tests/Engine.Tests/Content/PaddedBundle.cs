using System.Security.Cryptography;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>Bundle files that hold a few small assets beside incompressible padding, so that reading them whole shows.</summary>
internal static class PaddedBundle
{
    public const int PaddingBytes = 16 << 20;

    /// <summary>Writes the bundle of <paramref name="assets"/> and the padding to <paramref name="path"/>.</summary>
    public static void Write(string path, params (string Name, byte[] Bytes)[] assets) =>
        ContentBundleWriter.WriteFile(path, [.. assets.Select(a => KeyValuePair.Create(a.Name, a.Bytes)),
            KeyValuePair.Create("padding.bytes", RandomNumberGenerator.GetBytes(PaddingBytes))]);

    /// <summary>Bytes allocated by the whole process while <paramref name="action"/> runs.</summary>
    public static long AllocatedBy(Action action)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        action();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }
}
