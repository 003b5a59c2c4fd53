using System.Net.NetworkInformation;

namespace Squirm.Platform;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    /// <summary>No network at all.</summary>
    NotReachable = 0,
    /// <summary>Through the mobile carrier's data network.</summary>
    ReachableViaCarrierDataNetwork = 1,
    /// <summary>Through a local network (Wi-Fi or cable).</summary>
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The device's network state as the game asks for it.</summary>
public interface INetworkState
{
    /// <summary>How the device reaches the internet now.</summary>
    NetworkReachability Reachability { get; }
}

/// <summary>The machine's own network state: reachable while any network interface is up.</summary>
public sealed class LocalNetworkState : INetworkState
{
    /// <summary>Reachable via the local network while any interface is up, else not reachable.</summary>
    public NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
}

/// <summary>The running engine's network state (the machine's own unless another was installed).</summary>
public static class NetworkState
{
    /// <summary>The running engine's network state (the machine's own when none was installed).</summary>
    public static INetworkState Current
    {
        get
        {
            var engine = Engine.Require();
            var state = engine.GetService<INetworkState>();
            if (state is null)
            {
                state = new LocalNetworkState();
                engine.SetService(state);
            }
            return state;
        }
    }

    /// <summary>How the running engine's device reaches the internet now.</summary>
    public static NetworkReachability Reachability => Current.Reachability;
}
