namespace Engine.Catalog;

/// <summary>How far a content download has come.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    /// <summary>Fraction of the bytes downloaded, 0 to 1; a download of nothing counts as whole once done.</summary>
    public float Percent => TotalBytes > 0 ? (float)((double)DownloadedBytes / TotalBytes) : IsDone ? 1f : 0f;
}
