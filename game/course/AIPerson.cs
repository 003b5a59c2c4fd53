using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A person of the crowd, with a ragdoll below it. The run player eats people in three steps:
/// <list type="number">
/// <item>it reaches an arm for <see cref="GetHoldTf"/>, the hold point on the chest bone "spine.003" (made with the
/// person, its weld holding from then on);</item>
/// <item>when the arm has closed it calls <see cref="OnHold"/> with its own transform: the person stops, goes limp
/// and hangs by its chest from the hold point, which is now a child of the run player and free of the course
/// (layer "NoCollision");</item>
/// <item>it carries the hold point in, at <see cref="beHoldByHandSpeed"/>, then destroys the person and the hold
/// point and adds <see cref="AI.score"/>.</item>
/// </list>
/// A box touching any bone kills the person (it falls as a ragdoll and stays as a limp body).
/// </summary>
public class AIPerson : AI
{
    /// <summary>Name of the bone that carries the hold point.</summary>
    public const string HoldBoneName = "spine.003";

    public const string HoldName = "HoldTf";

    public Rigidbody[] rigidbodies = Array.Empty<Rigidbody>();
    public Transform? holdTf;
    public float beHoldByHandSpeed = 25f;
    public Transform? targetTf;
    public MimicSpace.Hand? hand;

    // The hold point made with the person, its weld switched off until an arm reaches for it.
    private Transform? preparedHold;

    protected override void Awake()
    {
        base.Awake();
        rigidbodies = GetComponentsInChildren<Rigidbody>(true);
        // Made as the level is built, after the bones are listed (it is no bone): a grab in play makes nothing.
        preparedHold = MakeHold(holds: false);
    }

    /// <summary>
    /// The hold point on the chest bone, a kinematic body welded to the bone's body: made with the person, it takes
    /// hold on the first call (made then should it be gone).
    /// </summary>
    public Transform? GetHoldTf()
    {
        if (holdTf is not null && holdTf.Alive())
        {
            return holdTf;
        }
        if (preparedHold.Alive() && preparedHold!.parent is { } bone && bone.gameObject.Name == HoldBoneName
            && preparedHold.GetComponent<FixedJoint>() is { } weld)
        {
            weld.enabled = true;
            holdTf = preparedHold;
            preparedHold = null;
            return holdTf;
        }
        holdTf = MakeHold(holds: true);
        return holdTf;
    }

    private Transform? MakeHold(bool holds)
    {
        var bone = Common.seekChildByName(transform, HoldBoneName);
        if (bone is null)
        {
            if (holds)
            {
                Log.Warning("AIPerson on " + gameObject.Name + " has no bone named " + HoldBoneName);
            }
            return null;
        }
        var boneBody = bone.GetComponent<Rigidbody>();
        var hold = new GameObject(HoldName, bone) { Layer = gameObject.Layer };
        hold.transform.LocalPosition = System.Numerics.Vector3.Zero;
        var body = hold.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var weld = hold.AddComponent<FixedJoint>();
        weld.connectedBody = boneBody;
        weld.enabled = holds;
        return hold.transform;
    }

    /// <summary>
    /// The run player's arm has closed on the person: it stops, goes limp with its chest kept upright, and hangs from
    /// the hold point, moved under <paramref name="parent"/>; the whole person leaves the course's collisions.
    /// </summary>
    public void OnHold(Transform parent)
    {
        Dead();
        var hold = GetHoldTf();
        if (hold is null)
        {
            return;
        }
        var bone = hold.parent;
        var boneBody = bone?.GetComponent<Rigidbody>();
        if (boneBody is not null)
        {
            boneBody.freezeRotation = true;
        }
        hold.SetParent(parent, true);
        Common.SetLayer(gameObject, "NoCollision");
    }

    /// <summary>The second hold of the person, toward a target with a given arm; the run player does not use it.</summary>
    public void OnHold(Transform target, MimicSpace.Hand withHand)
    {
        targetTf = target;
        hand = withHand;
        OnHold(target);
    }

    /// <summary>A bone touched something: a box kills the person.</summary>
    public void OnBoneCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag("Box"))
        {
            Dead();
        }
    }

    /// <summary>Stops behaving, turns the animator off and lets the ragdoll fall.</summary>
    public override void Dead()
    {
        if (state == State.Dead)
        {
            return;
        }
        base.Dead();
        if (m_animator is not null)
        {
            m_animator.enabled = false;
        }
        // A ragdoll takes over from the pose with the bones' own speeds; without one the bodies simply fall.
        GetComponent<Ragdoll>()?.GoLimp();
        for (var i = 0; i < rigidbodies.Length; i++)
        {
            var body = rigidbodies[i];
            if (body.Alive())
            {
                body.isKinematic = false;
                body.useGravity = true;
            }
        }
    }
}
