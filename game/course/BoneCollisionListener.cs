using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>On a bone: tells its object and every ancestor of the bone's collisions ("OnBoneCollisionEnter").</summary>
public sealed class BoneCollisionListener : Component
{
    protected override void OnCollisionEnter(Collision collision) => SendMessageUpwards("OnBoneCollisionEnter", collision);
}
