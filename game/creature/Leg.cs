using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace MimicSpace;

/// <summary>
/// One tentacle from the body to a foot on the ground, drawn as a curve that grows out of the body, arches over
/// the ground and wiggles. The leg decides by itself when it dies (left behind, cut off by a wall, or at the end of
/// its lifetime while enough other legs stay planted), withdraws into the body and hands itself back to the body.
/// </summary>
public class Leg : Component
{
    public Mimic? myMimic;
    public bool isDeployed;
    public Vector3 footPosition;
    public float maxLegDistance;
    public int legResolution;
    public LineRenderer? legLine;
    public int handlesCount = 8;
    public float legMinHeight = 1f;
    public float legMaxHeight = 2f;
    public float legHeight;
    public Vector3[] handles = new Vector3[LimbCurve.HandleCount];
    public float handleOffsetMinRadius = 0.1f;
    public float handleOffsetMaxRadius = 0.6f;
    public Vector3[] handleOffsets = new Vector3[LimbCurve.OffsetCount];
    public float growCoef;
    public float growTarget = 1f;
    public float progression;
    public bool canDie;
    public float minDuration = 0.5f;
    public float rotationSpeed;
    public float minRotSpeed = 20f;
    public float maxRotSpeed = 60f;
    public float rotationSign = 1f;
    public float oscillationSpeed;
    public float minOscillationSpeed = 60f;
    public float maxOscillationSpeed = 180f;
    public float oscillationProgress;
    public Collider? climbCollider;
    public bool isJumping;
    public Transform? footTf;
    public float highestPointRadiusPerMin = 0.4f;
    public float highestPointRadiusPerMax = 0.4f;
    public float highestPointRadiusPer = 0.4f;
    public float RandomSize = 1f;

    // The minimum life and the lifetime are timers checked each frame instead of routines: a leg is planted
    // several times a second and a routine per planting would allocate. NaN: not running.
    private float canDieAt = float.NaN;
    private float lifeEndsAt = float.NaN;
    private bool lifetimeDue;
    private Vector3[] points = Array.Empty<Vector3>();
    private readonly Vector3[] scratch = new Vector3[LimbCurve.HandleCount];

    // The "footPoint" node is kept and reused from one planting to the next.
    private GameObject? footNode;

    /// <summary>Plants the leg: stores where its foot goes and how it grows, and counts it on the body.</summary>
    public void Initialize(Vector3 footPosition, int legResolution, float maxLegDistance, float growCoef, Mimic myMimic,
        float lifeTime, Transform? footParent, Collider? climbCollider)
    {
        ReleaseFootNode();
        if (footParent.Alive())
        {
            footTf = TakeFootNode(footParent, footPosition);
        }
        this.climbCollider = climbCollider;
        this.footPosition = footPosition;
        this.legResolution = legResolution;
        this.maxLegDistance = maxLegDistance;
        this.growCoef = growCoef;
        this.myMimic = myMimic;
        highestPointRadiusPer = CreatureRandom.Range(highestPointRadiusPerMin, highestPointRadiusPerMax);
        legLine = GetComponent<LineRenderer>();

        if (handles.Length != LimbCurve.HandleCount)
        {
            handles = new Vector3[LimbCurve.HandleCount];
        }
        if (handleOffsets.Length != LimbCurve.OffsetCount)
        {
            handleOffsets = new Vector3[LimbCurve.OffsetCount];
        }
        for (var i = 0; i < handleOffsets.Length; i++)
        {
            handleOffsets[i] = CreatureRandom.OnUnitSphere() * CreatureRandom.Range(handleOffsetMinRadius, handleOffsetMaxRadius) * myMimic.height;
        }
        handles[7] = footPosition;

        legHeight = myMimic.height * CreatureRandom.Range(legMinHeight, legMaxHeight);
        rotationSpeed = CreatureRandom.Range(minRotSpeed, maxRotSpeed);
        rotationSign = 1f;
        oscillationSpeed = CreatureRandom.Range(minOscillationSpeed, maxOscillationSpeed);
        oscillationProgress = 0f;

        myMimic.legCount += 1;
        growTarget = 1f;
        isDeployed = false;

        var now = Time.TimeSinceStart;
        if (minDuration > 0f)
        {
            canDie = false;
            canDieAt = now + minDuration;
        }
        else
        {
            canDie = true;
            canDieAt = float.NaN;
        }
        lifetimeDue = false;
        lifeEndsAt = lifeTime > 0f ? now + lifeTime : float.NaN;

        RebuildHandles(Time.DeltaTime);
        isJumping = false;
        progression = 0f;
        RandomSize = CreatureRandom.Range(0.95f, 1.05f);
        Prepare(legResolution);
    }

    /// <summary>
    /// Sizes the leg's point buffers for a limb of <paramref name="legResolution"/> and makes its foot node; the body
    /// does it as it pools the leg, so that the first planting and the first jump allocate nothing.
    /// </summary>
    internal void Prepare(int legResolution)
    {
        // The node that carries the foot through a jump, made now rather than at the first jump.
        if (!footNode.Alive())
        {
            footNode = new GameObject("footPoint", transform);
        }
        var capacity = LimbCurve.Capacity(legResolution);
        if (points.Length >= capacity)
        {
            return;
        }
        points = new Vector3[capacity];
        legLine ??= GetComponent<LineRenderer>();
        if (legLine is not null)
        {
            // Room in the line for the whole limb now, so it does not grow its buffer as the limb grows.
            legLine.positionCount = capacity;
            legLine.positionCount = 0;
        }
    }

    /// <summary>The planted foot: the node that carries it when it must move, else the planted point.</summary>
    public Vector3 GetFootPosition() => footTf.Alive() ? footTf.Position : footPosition;

    /// <summary>Starts withdrawing the leg; it no longer counts as a living leg of the body.</summary>
    public void Die()
    {
        if (growTarget == 0f)
        {
            // Already withdrawing: counted out once only.
            return;
        }
        growTarget = 0f;
        if (myMimic is not null)
        {
            myMimic.legCount -= 1;
            if (myMimic.isDieLegFollowBody)
            {
                CarryFootWithBody();
            }
        }
    }

    /// <summary>The body jumped: the foot travels with the body until the landing.</summary>
    public void OnJump()
    {
        if (isJumping || growTarget == 0f)
        {
            return;
        }
        isJumping = true;
        CarryFootWithBody();
    }

    /// <summary>The body landed: the foot is planted where the jump carried it.</summary>
    public void OnJumpEnd()
    {
        if (!isJumping)
        {
            return;
        }
        if (growTarget == 0f && myMimic is not null && myMimic.isDieLegFollowBody)
        {
            return;
        }
        if (footTf.Alive())
        {
            footPosition = footTf.Position;
        }
        ReleaseFootNode();
        isJumping = false;
    }

    private void CarryFootWithBody()
    {
        if (!footTf.Alive())
        {
            footTf = TakeFootNode(transform, footPosition);
        }
        else
        {
            footTf.Position = footPosition;
        }
    }

    protected override void Update()
    {
        var mimic = myMimic;
        if (mimic is null)
        {
            return;
        }
        var now = Time.TimeSinceStart;
        if (legLine is not null)
        {
            legLine.startWidth = RandomSize * mimic.legSize;
        }
        var bodyPosition = mimic.transform.Position;
        var bodyUp = mimic.transform.Up;
        var foot = GetFootPosition();

        var diedBehind = false;
        if (!isJumping && growTarget == 1f)
        {
            var v = mimic.legPlacerOrigin - foot;
            v -= CreatureMath.Proj(v, bodyUp);
            if (v.Length() > maxLegDistance && canDie)
            {
                Die();
                diedBehind = true;
            }
        }
        if (!diedBehind && growTarget == 1f && WallBetween(foot, bodyPosition, mimic.absorbedOnMask))
        {
            Die();
        }

        progression += (growTarget - progression) * Math.Clamp(growCoef * Time.DeltaTime, 0f, 1f);

        if (isDeployed && progression < 0.9f)
        {
            mimic.deployedLegs -= 1;
            isDeployed = false;
        }
        else if (!isDeployed && progression > 0.9f)
        {
            mimic.deployedLegs += 1;
            isDeployed = true;
            if (climbCollider.Alive())
            {
                climbCollider.gameObject.SendMessage("OnLegDeployed");
            }
        }

        if (growTarget == 0f && progression < 0.05f)
        {
            if (legLine is not null)
            {
                legLine.positionCount = 0;
            }
            ReleaseFootNode();
            canDieAt = float.NaN;
            lifeEndsAt = float.NaN;
            lifetimeDue = false;
            mimic.RecycleLeg(gameObject);
            return;
        }

        RebuildHandles(Time.DeltaTime);
        if (legLine is not null)
        {
            var count = LimbCurve.Sample(handles, scratch, progression, legResolution, points);
            legLine.positionCount = count;
            for (var i = 0; i < count; i++)
            {
                legLine.SetPosition(i, points[i]);
            }
        }

        AdvanceTimers(now, mimic);
    }

    // What the timed routines of a planted leg would do after this frame's hooks.
    private void AdvanceTimers(float now, Mimic mimic)
    {
        if (!canDie && !float.IsNaN(canDieAt) && now >= canDieAt)
        {
            canDie = true;
            canDieAt = float.NaN;
        }
        if (!float.IsNaN(lifeEndsAt) && now >= lifeEndsAt)
        {
            lifetimeDue = true;
            lifeEndsAt = float.NaN;
        }
        if (lifetimeDue && mimic.deployedLegs >= mimic.minimumAnchoredParts)
        {
            lifetimeDue = false;
            if (growTarget == 1f)
            {
                Die();
            }
        }
    }

    // A wall between the foot and the body cuts the leg. The test starts a hair off the foot toward the body, so
    // the surface the foot stands on does not count.
    private static bool WallBetween(Vector3 foot, Vector3 body, int mask)
    {
        var d = body - foot;
        var len = d.Length();
        if (len < 0.02f)
        {
            return false;
        }
        var start = foot + d / len * 0.01f;
        return Physics.Linecast(start, body, out _, mask);
    }

    private void RebuildHandles(float dt)
    {
        var mimic = myMimic!;
        LimbCurve.BuildHandles(handles, handleOffsets, mimic.transform.Position, mimic.transform.Up, GetFootPosition(),
            legHeight, highestPointRadiusPer, ref oscillationProgress, oscillationSpeed, rotationSpeed, rotationSign, dt);
    }

    private Transform TakeFootNode(Transform parent, Vector3 position)
    {
        if (!footNode.Alive())
        {
            footNode = new GameObject("footPoint", parent);
        }
        else
        {
            footNode.transform.SetParent(parent, true);
        }
        var t = footNode.transform;
        t.Position = position;
        return t;
    }

    // The node goes back under the leg and stops carrying the foot.
    private void ReleaseFootNode()
    {
        if (footTf.Alive() && footNode.Alive() && footTf == footNode.transform && footTf.parent != transform)
        {
            footTf.SetParent(transform, false);
        }
        footTf = null;
    }

    /// <summary>Takes the leg out of its body's counts at once (the body removes a surplus leg this way).</summary>
    internal void Discard()
    {
        if (myMimic is not null)
        {
            if (growTarget > 0f)
            {
                myMimic.legCount -= 1;
            }
            if (isDeployed)
            {
                myMimic.deployedLegs -= 1;
            }
        }
        isDeployed = false;
        growTarget = 0f;
        ReleaseFootNode();
    }

    protected override void OnDestroy()
    {
        // A foot node left under a moving surface would outlive the leg.
        if (footNode.Alive() && footNode.transform.parent != transform)
        {
            Destroy(footNode);
        }
    }

    protected override void OnInstantiated(Component original)
    {
        handles = new Vector3[LimbCurve.HandleCount];
        handleOffsets = new Vector3[LimbCurve.OffsetCount];
        footTf = null;
    }
}
