namespace Tests.Shared;

/// <summary>
/// A fresh folder under the system's temporary directory, or under <c>parent</c> when one is given, deleted with
/// everything in it on dispose.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string? prefix = null, string? parent = null)
    {
        Path = System.IO.Path.Combine(parent ?? System.IO.Path.GetTempPath(), (prefix ?? "t") + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path below the folder.</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
