namespace Player;

/// <summary>
/// Keeps a second Player off the persistent folder this one uses: an unshared handle on a lock file there, which the
/// operating system lets go of when the process ends, however it ends, so no stale lock outlives a killed Player.
/// </summary>
internal sealed class PersistentFolderLock : IDisposable
{
    /// <summary>Never deleted: a Player that deleted it on leaving could let two others lock two different files.</summary>
    public const string FileName = "player.lock";

    private readonly FileStream? _file;

    private PersistentFolderLock(FileStream? file, string? warning)
    {
        _file = file;
        Warning = warning;
    }

    /// <summary>Why the folder runs unlocked, when it exists and the lock file cannot be had; null otherwise.</summary>
    public string? Warning { get; }

    /// <summary>The lock on <paramref name="folder"/>, made when missing; null when another process holds it.</summary>
    public static PersistentFolderLock? Take(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new PersistentFolderLock(file, null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Where this Player cannot write, it cannot spoil another's files either; the host warns of a missing folder.
            return new PersistentFolderLock(null, Directory.Exists(folder) ? "persistent folder " + folder + " cannot be locked: " + e.Message : null);
        }
    }

    public void Dispose() => _file?.Dispose();

    /// <summary>Whether opening the lock file failed because another handle holds it unshared.</summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        const int sharingViolation = 32, lockViolation = 33, wouldBlockLinux = 11, wouldBlockBsd = 35;
        if (OperatingSystem.IsWindows())
            return (e.HResult & 0xFFFF) is sharingViolation or lockViolation;
        // Elsewhere the handle is an exclusive flock, and the error carries the system's error number.
        return e.HResult == (OperatingSystem.IsLinux() ? wouldBlockLinux : wouldBlockBsd);
    }
}
