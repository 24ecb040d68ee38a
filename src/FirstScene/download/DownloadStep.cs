namespace first_scene_common.framework_hotfix;

/// <summary>How far the current attempt of a download part has come; <see cref="Downloaded"/> is final.</summary>
public enum DownloadStep
{
    ReadyConnect = 0,
    Connecting = 1,
    Connected = 2,
    Downloading = 3,
    Downloaded = 4,
}
