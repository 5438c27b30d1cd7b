namespace Lantern.Engine.Core;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable,

    /// <summary>Over the carrier's mobile data network.</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>Over Wi-Fi or a cable.</summary>
    ReachableViaLocalAreaNetwork,
}
