namespace Engine.Catalog;

/// <summary>The handle of a content download, whose progress can be read on the main thread while it runs.</summary>
public sealed class DownloadOperation : CatalogOperation
{
    private long _total;
    private long _downloaded;

    public DownloadStatus GetDownloadStatus() => new(Interlocked.Read(ref _total), Interlocked.Read(ref _downloaded), IsDone);

    internal void SetTotal(long bytes) => Interlocked.Exchange(ref _total, bytes);

    internal void AddDownloaded(long bytes) => Interlocked.Add(ref _downloaded, bytes);
}
