namespace first_scene_common.framework_hotfix;

/// <summary>Opens the files the download engine writes from their first byte.</summary>
internal static class DownloadFile
{
    /// <summary>
    /// <paramref name="path"/> open for writing at length 0: made when missing, cut when there. Creating with a cut, as
    /// FileMode.Create does, would make ext4 write the whole file out when it is closed (its guard for files replaced by
    /// truncation), which holds a 320 MiB download for about 100 ms; a file that is made new skips that.
    /// </summary>
    public static FileStream OpenCut(string path, FileShare share, int bufferSize)
    {
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, share, bufferSize);
        try
        {
            if (file.Length > 0)
                file.SetLength(0);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }
}
