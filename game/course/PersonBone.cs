using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>On a bone of a person: passes the bone's collisions to its person, and lets a box knock the limb away.</summary>
public sealed class PersonBone : Component
{
    public AIPerson? aiPerson;
    public Rigidbody? rig;

    protected override void Awake()
    {
        aiPerson = GetComponentInParent<AIPerson>();
        rig = GetComponent<Rigidbody>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        aiPerson?.OnBoneCollisionEnter(collision);
        if (collision.gameObject.CompareTag("Box") && rig is not null)
        {
            rig.AddForce(collision.impulse, ForceMode.Impulse);
        }
    }
}
