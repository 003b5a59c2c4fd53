using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// Keeps the run's follow camera at a distance that fits the creature: as the run player grows taller the camera
/// rises and stands back, easing towards the new distance so that a jump in score does not jolt the view.
/// </summary>
public sealed class RunCamera : Component
{
    /// <summary>The camera's offset for the smallest creature (height 2) and what each unit of height adds.</summary>
    public Vector3 baseOffset = new(0f, 3f, -6f);
    public Vector3 offsetPerHeight = new(0f, 1.6f, -1.8f);

    /// <summary>Where the camera looks, relative to the followed point, and what each unit of height adds.</summary>
    public Vector3 baseLook = new(0f, 0f, 9f);
    public Vector3 lookPerHeight = new(0f, 0.5f, 0.6f);

    /// <summary>How fast the distance follows a change of height (per second).</summary>
    public float ease = 2f;

    private FollowCamera? rig;
    private float shownHeight = -1f;

    protected override void Start() => rig = GetComponent<FollowCamera>();

    protected override void LateUpdate()
    {
        var player = AlienRunPlayer.ins;
        if (rig is null || !player.Alive())
        {
            return;
        }
        var h = player.height;
        shownHeight = shownHeight < 0f ? h : shownHeight + (h - shownHeight) * Math.Clamp(ease * Time.DeltaTime, 0f, 1f);
        var extra = MathF.Max(shownHeight - 2f, 0f);
        rig.offset = baseOffset + offsetPerHeight * (2f + extra);
        // The look point is a world offset: it turns with the course's heading, so that after a corner the camera
        // still looks ahead and not to the side.
        var look = baseLook + lookPerHeight * (2f + extra);
        var forward = rig.Follow is { } target && target.Alive() ? target.Forward : Vector3.UnitZ;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        rig.lookOffset = right * look.X + Vector3.UnitY * look.Y + forward * look.Z;
    }
}
