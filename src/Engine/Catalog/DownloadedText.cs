namespace Engine.Catalog;

/// <summary>The bound on the text files that the update reads from a server: catalogs, their hashes and the server's lists.</summary>
public static class DownloadedText
{
    /// <summary>Longest body read. No real file comes near it; a longer one fails its read while it arrives, so an endless body never fills the memory.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;
}
