namespace Squirm.Platform;

/// <summary>
/// The device's vibration. A desktop has none: a light impulse is written to the service log as the request it
/// would have been, so that tests and players' logs can see it.
/// </summary>
public static class Haptics
{
    /// <summary>The service name in the service log.</summary>
    public const string Service = "haptics";

    /// <summary>Asks for one short, light impulse.</summary>
    public static void LightImpulse()
    {
        if (Engine.Current is null)
        {
            return;
        }
        ServiceLog.Current.Record(Service, "LightImpulse");
    }
}
