using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace MimicSpace;

/// <summary>
/// The creature's body: a ball that plants tentacle legs ahead of its motion and lets them die behind it, keeps
/// withdrawn legs for reuse, grows grabbing arms on request and tells its legs when it jumps. It does not move by
/// itself: a driver moves its object and writes the direction of motion into <see cref="velocity"/>.
/// </summary>
public class Mimic : Component
{
    /// <summary>A leg object: a <see cref="Leg"/> and a line renderer, optionally a <see cref="CylinderMesh"/>.</summary>
    public GameObject? legTemplate;

    /// <summary>An arm object: a <see cref="Hand"/> and a line renderer.</summary>
    public GameObject? handTemplate;

    public int numberOfLegs = 5;
    public int partsPerLeg = 4;
    public int maxLegs;
    public int legCount;
    public int deployedLegs;
    public int minimumAnchoredLegs = 2;
    public int minimumAnchoredParts;
    public float minLegLifetime = 5f;
    public float maxLegLifetime = 15f;
    public Vector3 legPlacerOrigin;
    public float newLegRadius = 3f;
    public float minLegDistance = 4.5f;
    public float maxLegDistance = 6.3f;
    public int legResolution = 40;
    public float legSize = 0.5f;
    public float minGrowCoef = 4.5f;
    public float maxGrowCoef = 6.5f;

    /// <summary>Pause between two placements; -1 or less fills the body in one frame.</summary>
    public float newLegCooldown = 0.3f;

    public bool canCreateLeg = true;
    public List<GameObject> availableLegPool = new();
    public Vector3 velocity;
    public bool isJumping;

    /// <summary>The layers feet can stand on (also the ground of the locomotion).</summary>
    public int absorbedOnMask;

    /// <summary>Tags of moving surfaces: a foot planted on one rides along with it.</summary>
    public List<string> absorbedOnMovingTags = new();

    public bool isDieLegFollowBody;
    public float height = 1f;
    public int legCountMax = 100;
    public bool isInitLegsInAround;
    public bool isInitLegsFinish;
    public float newLegPlacerOriginOffsetPercent = 1f;
    public Collider? climbCollider;
    public int GenLegCount;

    // End of the placement pause in game seconds; a plain timer so no routine is made per placement.
    private float cooldownEndsAt;
    private readonly List<Leg> legScratch = new();

    // Arms handed back, hidden, for the next reach.
    private readonly List<Hand> handPool = new();

    // Leg objects made for this body since it last started: the pool has room for all of them, so taking a
    // withdrawn leg back never grows it.
    private int legObjectsMade;

    /// <summary>
    /// Placements whose legs the pool holds beyond the body's most: a leg that dies takes a moment to withdraw, and
    /// the placements made meanwhile plant pooled legs instead of copying the template in the middle of a run.
    /// </summary>
    public const int WithdrawingPlacements = 2;

    // The pool is filled from the start on: legs made before it would be destroyed by the start's reset.
    private bool hasStarted;

    /// <summary>Whether the body is in the air; a change tells the legs ("OnJump" / "OnJumpEnd").</summary>
    public bool IsJumping
    {
        get => isJumping;
        set
        {
            if (isJumping == value)
            {
                return;
            }
            isJumping = value;
            gameObject.BroadcastMessage(value ? "OnJump" : "OnJumpEnd");
        }
    }

    protected override void Start()
    {
        hasStarted = true;
        ResetMimic();
        PrepareArms();
    }

    /// <summary>
    /// The arms the body makes as it starts, hidden, so that reaching for the people of a run takes an arm instead of
    /// copying the template (a run carries about six people at once).
    /// </summary>
    public const int PreparedArms = 6;

    /// <summary>
    /// The arms <see cref="PrepareLegs"/> makes ahead as well: the largest body reaches for up to sixteen people and
    /// boxes at once.
    /// </summary>
    public const int ArmsMadeAhead = 16;

    private int armsMade;

    private void PrepareArms(int upTo = PreparedArms, int most = int.MaxValue)
    {
        if (handTemplate is null)
        {
            return;
        }
        for (var made = 0; armsMade < upTo && made < most; armsMade++, made++)
        {
            var arm = Instantiate(handTemplate, transform.Position, Quaternion.Identity);
            arm.transform.SetParent(transform);
            var hand = arm.GetComponent<Hand>();
            hand?.Prepare();
            arm.SetActive(false);
            if (hand is not null)
            {
                handPool.Add(hand);
            }
        }
    }

    /// <summary>
    /// Starts the body afresh: its own legs (living or pooled) are destroyed and the counts cleared. Legs of other
    /// bodies are left alone, so a body that starts late does not pull the feet from under the others.
    /// </summary>
    public void ResetMimic()
    {
        gameObject.GetComponentsInChildren(legScratch, includeInactive: true);
        for (var i = 0; i < legScratch.Count; i++)
        {
            var leg = legScratch[i];
            leg.Discard();
            Destroy(leg.gameObject);
        }
        legScratch.Clear();
        availableLegPool.Clear();
        legObjectsMade = 0;
        legCount = 0;
        deployedLegs = 0;
        DeriveCounts();
        FillPool(PoolSize);
        isInitLegsFinish = false;
    }

    /// <summary>The leg objects the body keeps: as many as it may plant and those of the placements withdrawing meanwhile.</summary>
    public int PoolSize => maxLegs + WithdrawingPlacements * Math.Max(partsPerLeg, 0);

    /// <summary>
    /// The most placements the driver may grow the body to (0 for no more than it has): <see cref="PrepareLegs"/> makes
    /// their legs ahead, so that growing in play takes made legs.
    /// </summary>
    public int largestNumberOfLegs;

    /// <summary>Whether the legs of the body at its largest, and the arms made ahead, are all made (see <see cref="PrepareLegs"/>).</summary>
    public bool LegsPrepared => hasStarted ? (legTemplate is null || legObjectsMade >= LargestPoolSize) && (handTemplate is null || armsMade >= ArmsMadeAhead) : legTemplate is null;

    private int LargestPoolSize => Math.Max(PoolSize, (largestNumberOfLegs + WithdrawingPlacements) * Math.Max(partsPerLeg, 0));

    /// <summary>
    /// Makes up to <paramref name="most"/> leg objects toward the pool of the body at its largest
    /// (<see cref="largestNumberOfLegs"/>), then arms up to <see cref="ArmsMadeAhead"/>, hidden; the driver calls it
    /// while nothing else goes on (before the run starts). False once they are all made.
    /// </summary>
    public bool PrepareLegs(int most)
    {
        if (!hasStarted || largestNumberOfLegs <= 0)
        {
            return false;
        }
        var owned = LargestPoolSize;
        var before = legObjectsMade;
        if (legTemplate is not null && legObjectsMade < owned)
        {
            FillPool(owned, most);
        }
        PrepareArms(ArmsMadeAhead, most - (legObjectsMade - before));
        return !LegsPrepared;
    }

    private void DeriveCounts()
    {
        maxLegs = numberOfLegs * partsPerLeg;
        minimumAnchoredParts = partsPerLeg * minimumAnchoredLegs;
        minLegDistance = newLegRadius * 1.8f;
        maxLegDistance = newLegRadius * 2.1f;
    }

    /// <summary>
    /// Re-derives the limits after the leg count or size changed and removes surplus growing legs at once; a body that
    /// may plant more tops its pool up over the next frames (see <see cref="Update"/>).
    /// </summary>
    public void UpdateData()
    {
        DeriveCounts();
        if (legCount <= maxLegs)
        {
            return;
        }
        gameObject.GetComponentsInChildren(legScratch, includeInactive: false);
        for (var i = legScratch.Count - 1; i >= 0 && legCount > maxLegs; i--)
        {
            var leg = legScratch[i];
            if (leg.growTarget > 0f && leg.myMimic == this)
            {
                // Taken out of the counts and the frame now, destroyed at the end of the frame.
                leg.Discard();
                leg.gameObject.SetActive(false);
                Destroy(leg.gameObject);
                legObjectsMade--;
            }
        }
        legScratch.Clear();
    }

    /// <summary>
    /// Makes leg objects until the body owns as many as it may plant, and those of <see cref="WithdrawingPlacements"/>
    /// placements more, and pools them hidden: a body growing to its largest, or planting while its old legs
    /// withdraw, then takes pooled legs instead of copying the template in the middle of a run.
    /// </summary>
    private void FillPool(int owned, int most = int.MaxValue)
    {
        if (legTemplate is null || !hasStarted)
        {
            return;
        }
        availableLegPool.EnsureCapacity(owned);
        for (var made = 0; legObjectsMade < owned && made < most; made++)
        {
            var legObject = MakeLeg(this);
            legObject.transform.SetParent(transform);
            legObject.GetComponent<Leg>()?.Prepare(legResolution);
            legObject.SetActive(false);
            // Below the legs already withdrawn, which are taken first.
            availableLegPool.Insert(0, legObject);
        }
    }

    private GameObject MakeLeg(Mimic owner)
    {
        var legObject = Instantiate(legTemplate!, transform.Position, Quaternion.Identity);
        owner.legObjectsMade++;
        owner.availableLegPool.EnsureCapacity(owner.legObjectsMade);
        return legObject;
    }

    protected override void Update()
    {
        // A body that has grown makes the legs it may now plant one placement's worth a frame: a big jump in size
        // (a person worth many points) spreads its copies over frames instead of making them all in one.
        if (legObjectsMade < PoolSize)
        {
            FillPool(PoolSize, Math.Max(partsPerLeg, 1));
        }
        var now = Time.TimeSinceStart;
        // A bound on the passes: a body that fills in one frame places at most one placement per free slot.
        for (var pass = 0; pass <= maxLegs; pass++)
        {
            if (!PlaceOnce(now))
            {
                break;
            }
            if (!(newLegCooldown <= -1f && legCount < maxLegs))
            {
                break;
            }
        }
        // The pause ends like a timed routine would: after the frame's per-frame hooks.
        if (!canCreateLeg && newLegCooldown > 0f && now >= cooldownEndsAt)
        {
            canCreateLeg = true;
        }
    }

    /// <summary>One placement attempt; true when legs were requested.</summary>
    private bool PlaceOnce(float now)
    {
        if (newLegCooldown > 0f && !canCreateLeg)
        {
            return false;
        }
        var p = transform.Position;
        var bu = transform.Up;
        var dir = CreatureMath.Norm(velocity);
        legPlacerOrigin = p + dir * newLegRadius * newLegPlacerOriginOffsetPercent;
        if (isJumping)
        {
            return false;
        }
        if (legCount > maxLegs - partsPerLeg)
        {
            isInitLegsFinish = true;
            return false;
        }
        if (partsPerLeg <= 0)
        {
            return false;
        }

        var side = (GenLegCount & 1) == 1 ? -1f : 1f;
        Vector3 candidate;
        if (isInitLegsInAround && !isInitLegsFinish)
        {
            var a = side * CreatureRandom.Range(0, 180);
            candidate = p + CreatureMath.RotateAbout(dir, a, bu) * CreatureRandom.Range(minLegDistance, maxLegDistance);
            var fromOrigin = candidate - legPlacerOrigin;
            if (fromOrigin.Length() > maxLegDistance)
            {
                candidate = legPlacerOrigin + CreatureMath.Norm(fromOrigin) * maxLegDistance;
            }
        }
        else
        {
            var least = (1f - numberOfLegs / (float)legCountMax) * 20f;
            var a = side * CreatureRandom.Range(least, 35f);
            candidate = p + CreatureMath.RotateAbout(dir, a, bu) * CreatureRandom.Range(minLegDistance, maxLegDistance);
        }

        Vector3 foot;
        if (Physics.Raycast(candidate + 10f * bu, -bu, out var hit, float.PositiveInfinity, absorbedOnMask))
        {
            climbCollider = hit.collider;
            foot = hit.point;
            // A foot never lands behind a wall: the first surface on the line of sight from the body wins.
            if (Physics.Linecast(p, hit.point, out var sight, absorbedOnMask))
            {
                foot = sight.point;
                climbCollider = sight.collider;
            }
        }
        else if (climbCollider.Alive())
        {
            foot = climbCollider.ClosestPoint(candidate);
        }
        else
        {
            return false;
        }

        var lifeTime = CreatureRandom.Range(minLegLifetime, maxLegLifetime);
        if (newLegCooldown > 0f)
        {
            canCreateLeg = false;
            cooldownEndsAt = now + newLegCooldown;
        }
        Transform? footParent = null;
        if (climbCollider.Alive() && absorbedOnMovingTags.Contains(climbCollider.gameObject.Tag))
        {
            footParent = climbCollider.transform;
        }
        for (var i = 0; i < partsPerLeg && legCount < maxLegs; i++)
        {
            RequestLeg(foot, legResolution, maxLegDistance, CreatureRandom.Range(minGrowCoef, maxGrowCoef), this, lifeTime, footParent, climbCollider);
        }
        return true;
    }

    /// <summary>Plants one leg: the most recently pooled leg object, or a new copy of the template.</summary>
    public void RequestLeg(Vector3 footPosition, int legResolution, float maxLegDistance, float growCoef, Mimic myMimic,
        float lifeTime, Transform? footParent, Collider? climbCollider)
    {
        GameObject? legObject = null;
        while (availableLegPool.Count > 0 && legObject is null)
        {
            var last = availableLegPool[^1];
            availableLegPool.RemoveAt(availableLegPool.Count - 1);
            if (last.Alive())
            {
                legObject = last;
            }
        }
        if (legObject is null)
        {
            if (legTemplate is null)
            {
                Log.Warning($"Mimic on {gameObject.Name} has no leg template");
                return;
            }
            legObject = MakeLeg(myMimic);
        }
        legObject.SetActive(true);
        var leg = legObject.GetComponent<Leg>();
        if (leg is null)
        {
            Log.Warning($"leg template {legObject.Name} has no Leg");
            Destroy(legObject);
            return;
        }
        leg.Initialize(footPosition, legResolution, maxLegDistance, growCoef, myMimic, lifeTime, footParent, climbCollider);
        legObject.transform.SetParent(transform);
        GenLegCount++;
    }

    /// <summary>
    /// Grows an arm that reaches for a node; its owner retracts it and hands it back with <see cref="RecycleHand"/>
    /// (or destroys it). An arm handed back earlier is taken before the template is copied.
    /// </summary>
    public Hand? RequestHand(Transform holdTf)
    {
        Hand? hand = null;
        while (hand is null && handPool.Count > 0)
        {
            var last = handPool[^1];
            handPool.RemoveAt(handPool.Count - 1);
            if (last.Alive())
            {
                hand = last;
            }
        }
        GameObject arm;
        if (hand is not null)
        {
            arm = hand.gameObject;
            arm.transform.SetPositionAndRotation(transform.Position, Quaternion.Identity);
        }
        else
        {
            if (handTemplate is null)
            {
                Log.Warning($"Mimic on {gameObject.Name} has no hand template");
                return null;
            }
            arm = Instantiate(handTemplate, transform.Position, Quaternion.Identity);
            hand = arm.GetComponent<Hand>();
        }
        arm.SetActive(true);
        hand?.Initialize(holdTf, CreatureRandom.Range(minGrowCoef, maxGrowCoef), this);
        arm.transform.SetParent(transform);
        return hand;
    }

    /// <summary>Keeps a withdrawn arm hidden for the next reach.</summary>
    public void RecycleHand(Hand hand)
    {
        if (!hand.Alive())
        {
            return;
        }
        if (!handPool.Contains(hand))
        {
            handPool.Add(hand);
        }
        hand.gameObject.SetActive(false);
    }

    /// <summary>Keeps a withdrawn leg for the next placement and hides it.</summary>
    public void RecycleLeg(GameObject leg)
    {
        if (!leg.Alive())
        {
            return;
        }
        if (!availableLegPool.Contains(leg))
        {
            availableLegPool.Add(leg);
        }
        leg.SetActive(false);
    }
}
