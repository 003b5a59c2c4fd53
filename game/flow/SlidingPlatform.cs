using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>A course surface that slides back and forth along one world axis (a moving floor feet can ride).</summary>
public class SlidingPlatform : Component
{
    /// <summary>Direction and half-length of the slide, in world units.</summary>
    public Vector3 travel = new(3f, 0f, 0f);

    /// <summary>Seconds of one full back-and-forth.</summary>
    public float period = 4f;

    private Vector3 centre;
    private float phase;
    private Rigidbody? body;

    protected override void Start()
    {
        centre = transform.Position;
        body = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (period <= 0f)
        {
            return;
        }
        phase += Time.DeltaTime / period;
        phase -= MathF.Floor(phase);
        var target = centre + travel * MathF.Sin(phase * MathF.Tau);
        if (body is not null && body.isKinematic)
        {
            body.MovePosition(target);
        }
        else
        {
            transform.Position = target;
        }
    }
}
