namespace first_scene_common.framework_hotfix;

/// <summary>Result of a download; the numbers are part of the callers' contract.</summary>
public enum DownloadError
{
    None = 0,
    Unknown = 1,
    ConnectError = 2,
    ConnectError2 = 3,
    DownloadError = 4,
    WriteOuputFileError = 5,
    DownloadEncodingError = 6,
    DownloadSizeError = 7,
    FileOperationFailed = 8,
    DecompressFailed = 9,
    CheckHashFailed = 10,
}
