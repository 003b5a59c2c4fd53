using System.Numerics;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Platform;

namespace Squirm.Game.Creature;

/// <summary>
/// The point the camera rig follows while the creature is in alien form: the creature's footprint on the ground
/// below its hovering body, except while it climbs a front wall or flies, when it moves with the body.
/// </summary>
public class FollowPlayer : Component
{
    /// <summary>The live follow point.</summary>
    public static FollowPlayer? ins;

    public Mimic? mimic;
    public Alien? alien;
    public float y;
    public float followSpeed = 10f;
    public Vector3 alienOldPosition;
    public Vector3 toPos;

    protected override void Start()
    {
        ins = this;
        if (mimic is not null)
        {
            alien = mimic.GetComponentInParent<Alien>();
            alienOldPosition = mimic.transform.Position;
        }
        toPos = transform.Position;
        y = toPos.Y;
    }

    protected override void Update()
    {
        if (mimic is null || !mimic.Alive())
        {
            return;
        }
        var body = mimic.transform.Position;
        if (alien is not null && (alien.IsVerticalClimbing() || alien.m_state == Actor.State.JumpUp))
        {
            toPos += body - alienOldPosition;
            y = toPos.Y;
        }
        else if (Physics.Raycast(body + 5f * Vector3.UnitY, -Vector3.UnitY, out var hit, float.PositiveInfinity, mimic.absorbedOnMask))
        {
            toPos = hit.point;
            y = hit.point.Y;
        }
        else
        {
            toPos = new Vector3(body.X, y, body.Z);
        }
        var p = transform.Position;
        transform.Position = p + (toPos - p) * Math.Clamp(followSpeed * Time.DeltaTime, 0f, 1f);
        var root = mimic.transform.parent;
        if (root is not null)
        {
            transform.Forward = root.Forward;
        }
        alienOldPosition = body;
    }

    protected override void OnDestroy()
    {
        if (ins == this)
        {
            ins = null;
        }
    }
}
