using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>Spins its object about its own axes at a constant rate.</summary>
public class AutoRotate : Component
{
    /// <summary>Degrees per second about the local x, y and z axes.</summary>
    public Vector3 rotataSpeed;

    protected override void Update()
    {
        transform.Rotate(rotataSpeed * Time.DeltaTime, Space.Self);
    }
}
