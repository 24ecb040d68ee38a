namespace first_scene_common;

/// <summary>Compression kinds a caller may name with a download; carried along, never acted on.</summary>
public static class CompressType
{
    public const uint NONE = 0;
    public const uint LZMA = 1;
    public const uint GZIP = 2;
    public const uint ZIP = 3;
    public const uint BROTLI = 4;
}
