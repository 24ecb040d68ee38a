using System.Text;

namespace Engine.Content;

/// <summary>A named asset read from a content bundle; it stays valid after the bundle is unloaded.</summary>
public sealed class BundleAsset
{
    private string? _text;

    internal BundleAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a leading byte order mark.</summary>
    public string Text => _text ??= TextOf(Bytes);

    internal static string TextOf(byte[] bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        var skip = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
