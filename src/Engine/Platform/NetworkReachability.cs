namespace Engine.Platform;

/// <summary>How the device can reach the network; the member name is what the log shows.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
