using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace MimicSpace;

/// <summary>
/// Drives a body without the course locomotion: the arrow keys (the horizontal and vertical input axes) move it
/// over the ground at a hover height, and its motion is handed to the body so legs are planted ahead of it.
/// </summary>
public class Movement : Component
{
    public float height = 0.8f;
    public float speed = 5f;
    public Vector3 velocity;
    public float velocityLerpCoef = 4f;
    public Mimic? myMimic;

    protected override void Start()
    {
        myMimic = GetComponent<Mimic>();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var input = CreatureMath.Norm(new Vector3(InputAxis.Horizontal(), 0f, InputAxis.Vertical()));
        velocity += (input * speed - velocity) * Math.Clamp(velocityLerpCoef * dt, 0f, 1f);
        if (myMimic is not null)
        {
            myMimic.velocity = velocity;
        }
        transform.Position += velocity * dt;
        var p = transform.Position;
        var target = p;
        if (Physics.Raycast(p + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers))
        {
            target = new Vector3(p.X, hit.point.Y + height, p.Z);
        }
        transform.Position = Vector3.Lerp(p, target, Math.Clamp(velocityLerpCoef * dt, 0f, 1f));
    }
}
