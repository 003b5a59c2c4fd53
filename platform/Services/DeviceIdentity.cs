using System.Security.Cryptography;
using System.Text;

namespace Squirm.Platform;

/// <summary>The device's advertising identifier as the ad service reports it.</summary>
public interface IDeviceIdentity
{
    /// <summary>The identifier, stable across launches.</summary>
    string AdvertisingId { get; }
}

/// <summary>A stable identifier of this machine and user, standing in for the ad service's advertising id.</summary>
public sealed class DeviceIdentity : IDeviceIdentity
{
    /// <summary>Derives the identifier from the machine and user names.</summary>
    public DeviceIdentity()
    {
        var seed = Encoding.UTF8.GetBytes($"{Environment.MachineName}/{Environment.UserName}");
        AdvertisingId = Convert.ToHexString(SHA256.HashData(seed))[..32].ToLowerInvariant();
    }

    /// <summary>32 hexadecimal digits hashed from the machine and user names.</summary>
    public string AdvertisingId { get; }

    /// <summary>The running engine's identity (the local one when no ad service installed another).</summary>
    public static IDeviceIdentity Current
    {
        get
        {
            var engine = Engine.Require();
            var id = engine.GetService<IDeviceIdentity>();
            if (id is null)
            {
                id = new DeviceIdentity();
                engine.SetService(id);
            }
            return id;
        }
    }
}
