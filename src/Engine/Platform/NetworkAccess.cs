namespace Engine.Platform;

/// <summary>How the device reaches the network; the member name is what the log shows.</summary>
public enum NetworkAccess
{
    Offline,
    MobileData,
    LocalNetwork,
}
