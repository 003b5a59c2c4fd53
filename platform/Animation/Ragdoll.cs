using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// A figure's ragdoll: a rigid body per bone (kinematic while the animator poses the bones) joined by limited joints
/// (<see cref="CharacterJoint"/> ball-and-socket joints with swing and twist limits, <see cref="HingeJoint"/>s). <see cref="GoLimp"/> hands the bones to physics: the
/// animator stops, leaving the pose where it is, and every body becomes physical where its bone stands, moving as
/// the animation moved it. Disabling the animator does the same at the next physics step (the game's characters
/// stop their animators when they die), and enabling it again stands the figure up (<see cref="StandUp"/>). The bones of one ragdoll do not collide with each other; each bone's collisions are
/// sent up as "OnBoneCollisionEnter" (see <see cref="RagdollBone"/>).
/// </summary>
public sealed class Ragdoll : Component
{
    /// <summary>The animator whose pose the ragdoll takes over; the first below the object when none is set.</summary>
    public Animator? animator;

    private readonly List<Rigidbody> bones = new();
    private int group;

    /// <summary>Whether physics moves the bones now.</summary>
    public bool isLimp { get; private set; }

    /// <summary>Go limp when the animator is disabled and stand up when it is enabled again.</summary>
    public bool followAnimator = true;

    /// <summary>The bodies of the bones, in the order they were added (parents before children).</summary>
    public IReadOnlyList<Rigidbody> Bones
    {
        get
        {
            if (bones.Count == 0)
            {
                Collect();
            }
            return bones;
        }
    }

    /// <summary>Finds the animator below when none was given and collects the bones.</summary>
    protected internal override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>(true);
        Collect();
    }

    /// <summary>With <see cref="followAnimator"/>: goes limp when the animator is turned off and stands up when it is turned back on.</summary>
    protected internal override void FixedUpdate()
    {
        if (!followAnimator || animator is null || animator.IsDestroyed)
        {
            return;
        }
        if (!animator.enabled && !isLimp)
        {
            GoLimp();
        }
        else if (animator.enabled && isLimp)
        {
            StandUp();
        }
    }

    /// <summary>A copy collects its own bones, in a collision group of its own, standing.</summary>
    protected internal override void OnInstantiated(Component original)
    {
        // A copy's bones are its own and form a group of their own.
        bones.Clear();
        group = 0;
        isLimp = false;
    }

    private int Group => group != 0 ? group : group = RagdollGroups.For(Engine).Next();

    /// <summary>
    /// Makes a bone part of the ragdoll: a kinematic rigid body of the given mass (its colliders are those on the bone
    /// and below it, up to the next bone) whose weight lies at <paramref name="centerOfMass"/> (bone space), with a
    /// ball-and-socket joint to <paramref name="parent"/> at the bone's origin, its twist axis along
    /// <paramref name="axis"/>. Returns the joint for its limits to be set.
    /// </summary>
    public CharacterJoint AddBone(Transform bone, float mass, Vector3 centerOfMass, Rigidbody parent, Vector3 axis)
    {
        AddBody(bone, mass).centerOfMass = centerOfMass;
        var joint = bone.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = parent;
        joint.axis = axis;
        return joint;
    }

    /// <summary>
    /// Makes a bone part of the ragdoll as <see cref="AddBone"/> does, joined to <paramref name="parent"/> by a hinge
    /// about <paramref name="axis"/> (bone space) between the given angles from the rest pose.
    /// </summary>
    public HingeJoint AddHingedBone(Transform bone, float mass, Vector3 centerOfMass, Rigidbody parent, Vector3 axis, float minAngle, float maxAngle)
    {
        AddBody(bone, mass).centerOfMass = centerOfMass;
        var joint = bone.gameObject.AddComponent<HingeJoint>();
        joint.connectedBody = parent;
        joint.axis = axis;
        joint.minAngle = minAngle;
        joint.maxAngle = maxAngle;
        return joint;
    }

    /// <summary>Adds the root bone (the hips): a kinematic body of the given mass with no joint.</summary>
    public Rigidbody AddRootBone(Transform bone, float mass, Vector3 centerOfMass = default)
    {
        var rb = AddBody(bone, mass);
        rb.centerOfMass = centerOfMass;
        return rb;
    }

    private Rigidbody AddBody(Transform bone, float mass)
    {
        var rb = bone.gameObject.GetComponent<Rigidbody>() ?? bone.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = !isLimp;
        rb.drag = 0.1f;
        rb.angularDrag = 2f;
        rb.collisionGroup = Group;
        if (bone.gameObject.GetComponent<RagdollBone>() is null)
        {
            bone.gameObject.AddComponent<RagdollBone>();
        }
        if (!bones.Contains(rb))
        {
            bones.Add(rb);
        }
        return rb;
    }

    private void Collect()
    {
        bones.Clear();
        gameObject.GetComponentsInChildren(bones, true);
        var g = Group;
        for (var i = 0; i < bones.Count; i++)
        {
            bones[i].collisionGroup = g;
        }
    }

    /// <summary>Stops the animator and lets physics move every bone from where it stands.</summary>
    public void GoLimp()
    {
        if (isLimp)
        {
            return;
        }
        isLimp = true;
        if (animator is not null)
        {
            animator.enabled = false;
        }
        var list = Bones;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].isKinematic = false;
        }
        // The joints take hold before the coming physics step, whichever of them runs its fixed step first.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].GetComponent<RagdollJoint>() is { } joint && joint.IsActiveAndEnabled)
            {
                joint.Refresh();
            }
        }
    }

    /// <summary>Gives the bones back to the animator: the bodies follow the bones again.</summary>
    public void StandUp()
    {
        if (!isLimp)
        {
            return;
        }
        isLimp = false;
        var list = Bones;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].isKinematic = true;
            list[i].velocity = Vector3.Zero;
            list[i].angularVelocity = Vector3.Zero;
        }
        if (animator is not null)
        {
            animator.enabled = true;
        }
    }
}

/// <summary>
/// On a bone with a rigid body: sends the bone's collisions to the character as the message
/// <see cref="message"/> ("OnBoneCollisionEnter") with the collision, to the bone's object and its ancestors.
/// </summary>
public sealed class RagdollBone : Component
{
    /// <summary>The message sent upwards for each collision of the bone.</summary>
    public string message = "OnBoneCollisionEnter";

    /// <summary>Sends the collision upwards as <see cref="message"/>.</summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (message.Length > 0)
        {
            gameObject.SendMessageUpwards(message, collision);
        }
    }
}

/// <summary>Hands out the collision groups of an engine's ragdolls, one per ragdoll.</summary>
internal sealed class RagdollGroups
{
    private int last;

    public static RagdollGroups For(Engine engine)
    {
        var g = engine.GetService<RagdollGroups>();
        if (g is null)
        {
            g = new RagdollGroups();
            engine.SetService(g);
        }
        return g;
    }

    public int Next() => ++last;
}
