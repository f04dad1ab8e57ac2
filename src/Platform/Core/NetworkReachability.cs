namespace Platform.Core;

/// <summary>Whether the network can be reached, as far as the machine knows.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
