using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>Keeps its object at a fixed offset from a target, each physics step.</summary>
public class Follow : Component
{
    public Transform? target;
    public Vector3 offset;
    public Vector3 posOld;

    /// <summary>The followed node; setting it also remembers where the target is now.</summary>
    public Transform? Target
    {
        get => target;
        set
        {
            target = value;
            if (value.Alive())
            {
                posOld = value.Position;
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (target.Alive())
        {
            transform.Position = target.Position + offset;
        }
    }
}
