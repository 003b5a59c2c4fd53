using System.Net.NetworkInformation;

namespace Squirm.Platform;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The device's network state as the game asks for it.</summary>
public interface INetworkState
{
    NetworkReachability Reachability { get; }
}

/// <summary>The machine's own network state: reachable while any network interface is up.</summary>
public sealed class LocalNetworkState : INetworkState
{
    public NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
}

/// <summary>The running engine's network state (the machine's own unless another was installed).</summary>
public static class NetworkState
{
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
