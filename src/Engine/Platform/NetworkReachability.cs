namespace Engine.Platform;

/// <summary>How the machine can reach the Internet; the first value is the default.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
