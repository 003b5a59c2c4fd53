using System.Globalization;
using System.Numerics;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Table;

namespace Squirm.Game.Creature;

/// <summary>
/// The player creature of a run's first stage, on the locomotion of <see cref="Alien"/>: steered by dragging a
/// finger sideways (or by the A/D and arrow keys, or a gamepad's left stick), its score sets how many legs it has,
/// how thick they are and how tall it stands; it reaches with arms for the boxes and people ahead and flings the
/// boxes; gates, props and people change its score with floating tips; at score 0 it dies (or wins after the final
/// finish). At "Stage1FinishLine" it hands the run over to the person-form fighter.
/// </summary>
public class AlienRunPlayer : Alien
{
    /// <summary>The live run player, set when it starts.</summary>
    public static AlienRunPlayer? ins;

    public Finger? heldFinger;
    public float screenDelta;
    public bool isFinish;
    public float touchSensitivity = 2.5f;
    public float legSizeMin = 0.4f;
    public float legSizeMax = 1f;
    public int legCountMin = 2;
    public int legCountMax = 30;
    public float sizeHeightMin = 1f;
    public float sizeHeightMax = 3f;
    public float countHeightMin = 1f;
    public float countHeightMax = 5f;
    public float sizeRadiusMin = 1.5f;
    public float sizeRadiusMax = 3f;
    public float countRadiusMin = 1.5f;
    public float countRadiusMax = 3f;
    public int scoreMax = 100;
    public int scoreInit;
    public bool isScoreOverflow;
    public int score;
    public float fingerDownMoveSpeedMax = -1f;
    public bool isFingerDownMove;
    public CapsuleCollider? capsuleCollider;
    public float holdAIRange = 20f;
    public float holdBoxRange = 15f;
    public float dropBoxSpeed = 30f;
    public float dropBoxDelay = 0.8f;

    /// <summary>
    /// Sideways speed, units per second, of a steering key held down or a stick pushed all the way: what a steady
    /// drag across half a 720-wide screen each second gives at 60 frames a second.
    /// </summary>
    public float keySteerSpeed = 15f;

    /// <summary>
    /// How far below the last ground it stood over the creature may fall before the run is lost: steered off the
    /// course in mid-jump it would otherwise fall for ever and the level would never end.
    /// </summary>
    public float fallDeathDepth = 25f;

    /// <summary>Height of the ground last seen below the creature.</summary>
    public float lastGroundY = float.NaN;

    /// <summary>The steering the keys and the gamepad ask for this frame, -1 to 1; replaced by the autoplay driver.</summary>
    public Func<float>? steerAxis;

    /// <summary>The cosine of the widest angle off the forward direction at which the arms reach.</summary>
    private static readonly float ReachCos = MathF.Cos(40f * MathF.PI / 180f);

    /// <summary>The gain tips and the loss tips each sum into one live tip.</summary>
    public const int GainTipKey = 2;
    public const int LossTipKey = 1;

    private static readonly Color TipGreen = new(0f, 1f, 0f, 1f);
    private static readonly Color TipRed = new(1f, 0f, 0f, 1f);

    private FingerListener? fingers;
    private bool steerKeyWasHeld;
    private bool keyDriven;

    protected override void Start()
    {
        base.Start();
        ins = this;
        if (mimic is not null)
        {
            mimic.legCountMax = legCountMax;
            mimic.largestNumberOfLegs = legCountMax;
            var sphere = FindChild(mimic.transform, "Sphere");
            capsuleCollider = sphere?.GetComponent<CapsuleCollider>();
        }
        InitData();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this))
        {
            ins = null;
        }
    }

    /// <summary>The score the run starts with.</summary>
    public virtual void InitData() => SetScore(scoreInit);

    protected override void OnEnable() => (fingers ??= new FingerListener(OnFingerDown, OnFingerUpdate, OnFingerUp)).Listen();

    protected override void OnDisable()
    {
        fingers?.Stop();
        if (!gameObject.ActiveInHierarchy)
        {
            // Deactivated, the run player drops the steps its holds waited for, as its delayed calls would stop.
            for (var i = 0; i < waiting.Count; i++)
            {
                ReleaseHeld(waiting[i]);
            }
            waiting.Clear();
        }
    }

    // ---- score and size ----

    public int GetScore() => score;

    /// <summary>Sets the score and grows or shrinks the creature to match: legs, thickness, height, leg radius.</summary>
    public virtual void SetScore(int v)
    {
        score = isScoreOverflow ? Math.Max(v, 0) : Math.Clamp(v, 0, scoreMax);
        var s = MathF.Min(score / (float)scoreMax, 1f);
        if (mimic is not null)
        {
            mimic.numberOfLegs = (int)MathF.Floor(s * (legCountMax - legCountMin) + legCountMin);
            mimic.legSize = legSizeMin + MathF.Max(s, 0f) * (legSizeMax - legSizeMin);
        }
        UpdateHeight(s, s);
        UpdateUI();
    }

    /// <summary>Height and leg radius from the score's share and the leg count's share (each 0 to 1).</summary>
    public void UpdateHeight(float sizeShare, float countShare)
    {
        var s = Math.Clamp(sizeShare, 0f, 1f);
        var c = Math.Clamp(countShare, 0f, 1f);
        var h = sizeHeightMin + s * (sizeHeightMax - sizeHeightMin) + countHeightMin + c * (countHeightMax - countHeightMin);
        height = h;
        if (mimic is not null)
        {
            mimic.height = h;
            mimic.newLegRadius = sizeRadiusMin + s * (sizeRadiusMax - sizeRadiusMin) + countRadiusMin + c * (countRadiusMax - countRadiusMin);
            mimic.UpdateData();
        }
        UpdateCollider();
    }

    /// <summary>Height and leg radius from the current score and leg count.</summary>
    public void UpdateHeight()
    {
        var s = MathF.Min(score / (float)scoreMax, 1f);
        var c = mimic is null ? 0f : mimic.numberOfLegs / (float)legCountMax;
        UpdateHeight(s, c);
    }

    /// <summary>The body's capsule spans the creature's height, its top half a unit above the body's centre.</summary>
    public virtual void UpdateCollider()
    {
        if (capsuleCollider is null)
        {
            return;
        }
        capsuleCollider.height = height / 0.6f;
        capsuleCollider.center = new Vector3(0f, -(capsuleCollider.height * 0.5f - 0.5f), 0f);
    }

    /// <summary>The HUD shows the score as a bare number, and on its score bar how far the creature has grown towards its largest.</summary>
    public virtual void UpdateUI()
    {
        var hud = Hud();
        hud?.SetHp(score, 0);
        hud?.SetScore(score, scoreMax);
    }

    /// <summary>The body's leg placements; setting it keeps the score.</summary>
    public int LegCount
    {
        get => mimic?.numberOfLegs ?? 0;
        set
        {
            if (mimic is null)
            {
                return;
            }
            mimic.numberOfLegs = Math.Clamp(value, legCountMin, legCountMax);
            mimic.UpdateData();
            UpdateHeight();
        }
    }

    /// <summary>The score, set without changing the leg count.</summary>
    public int LegSize
    {
        get => score;
        set
        {
            score = Math.Clamp(value, 0, scoreMax);
            if (mimic is not null)
            {
                mimic.legSize = legSizeMin + Math.Clamp(value / (float)scoreMax, 0f, 1f) * (legSizeMax - legSizeMin);
            }
            UpdateHeight();
        }
    }

    public void AddScore(int n)
    {
        var old = score;
        SetScore(score + n);
        PlayAddScoreEffect();
        Scale();
        Haptics.LightImpulse();
        var d = score - old;
        ShowTip(d > 0 ? NumberText.Signed(d) : "MAX", true, d > 0);
    }

    public virtual void SubScore(int n)
    {
        var old = score;
        SetScore(score - n);
        PlaySubScoreEffect();
        Haptics.LightImpulse();
        var d = old - score;
        if (d > 0)
        {
            ShowTip(NumberText.Signed(-d), false, true);
        }
        if (score == 0)
        {
            End();
        }
    }

    public void AddLegCount(int n)
    {
        LegCount += n;
        PlayAddScoreEffect();
        Scale();
    }

    public void SubLegCount(int n)
    {
        LegCount -= n;
        PlaySubScoreEffect();
        if (LegCount <= 0)
        {
            End();
        }
    }

    public void AddLegSizeScore(int n)
    {
        LegSize = score + n;
        PlayAddScoreEffect();
        Scale();
    }

    public void SubLegSizeScore(int n)
    {
        LegSize = score - n;
        PlaySubScoreEffect();
        if (score <= 0)
        {
            End();
        }
    }

    // Running out after the final finish is a win.
    private void End() => SetState(isFinish ? Actor.State.Win : Actor.State.Dead);

    /// <summary>
    /// The fighter's HP for a score: the score times hpMultiple of the HP row at <paramref name="hpLevel"/> (a
    /// negative level reads the stored one), rounded to the nearest whole point. A missing row is logged and the
    /// score is taken as it is.
    /// </summary>
    public static int GetHp(int score, int hpLevel)
    {
        if (hpLevel < 0)
        {
            hpLevel = UserModel.Instance.HpLevel;
        }
        List<HPCfg> rows;
        try
        {
            rows = AllHPCfg.Instance.HPCfgs;
        }
        catch (TableLoadException e)
        {
            Log.Error(e.Message);
            return score;
        }
        if (hpLevel >= rows.Count)
        {
            Common.Log("AlienRunPlayer.GetHp: HPCfg has no row at level " + hpLevel);
            return score;
        }
        var hp = Math.Round(score * (double)rows[hpLevel].hpMultiple, MidpointRounding.AwayFromZero);
        return hp >= int.MaxValue ? int.MaxValue : hp <= int.MinValue ? int.MinValue : (int)hp;
    }

    /// <summary>
    /// The fighter's damage for a score: damageBase + damageMultiple × score of the damage row at
    /// <paramref name="damageLevel"/> (a negative level reads the stored one). A missing row is logged and gives 0.
    /// </summary>
    public static float GetDamage(int score, int damageLevel = -1)
    {
        if (damageLevel < 0)
        {
            damageLevel = UserModel.Instance.DamageLevel;
        }
        var rows = AllDamageCfg.Instance.DamageCfgs;
        if (damageLevel >= rows.Count)
        {
            Common.Log("AlienRunPlayer.GetDamage: DamageCfg has no row at level " + damageLevel);
            return 0f;
        }
        var row = rows[damageLevel];
        return row.damageBase + row.damageMultiple * score;
    }

    // ---- effects ----

    public void PlayAddScoreEffect()
    {
        if (Run()?.subEffectBuff is { } template)
        {
            SpawnEffect(template, transform);
        }
    }

    public void PlaySubScoreEffect()
    {
        if (Run()?.subEffect is { } template)
        {
            SpawnEffect(template, null);
        }
    }

    private void SpawnEffect(GameObject template, Transform? parent)
    {
        var k = 1f + 0.2f * height;
        if (Run() is { } run)
        {
            // Shown again from the run's played-out copies: the score changes at every gate and person.
            run.ShowEffect(template, transform.Position, new Vector3(k, k, k), parent);
            return;
        }
        var effect = parent is null ? Instantiate(template) : Instantiate(template, parent);
        effect.transform.Position = transform.Position;
        effect.transform.LocalScale = new Vector3(k, k, k);
        effect.AddComponent<ParticleAutoDestroy>();
    }

    /// <summary>A short bounce of the hover height; the ground following snaps while it plays.</summary>
    public void Scale()
    {
        sequence.Kill();
        var s = DOTween.Sequence();
        s.Append(DOTween.To(this, static o => ((Alien)o).animHeightOffset, static (o, v) => ((Alien)o).animHeightOffset = v, 1f + 0.01f * height, 0.1f));
        s.Append(DOTween.To(this, static o => ((Alien)o).animHeightOffset, static (o, v) => ((Alien)o).animHeightOffset = v, 0f, 0.1f));
        s.AppendCallback(clearSequence ??= ClearSequence);
        s.SetLink(gameObject);
        sequence = s;
    }

    // Made once: the bounce plays at every score change.
    private Action? clearSequence;

    private void ClearSequence() => sequence = default;

    private void ShowTip(string text, bool gain, bool summing)
    {
        var hud = Hud();
        if (hud is null)
        {
            return;
        }
        hud.ShowTips(text, transform.Position, gain ? TipGreen : TipRed, Color.White, new Vector2(2f, 2f), gain ? 200f : -150f,
            100, 1.2f, 0.1f, gain ? GainTipKey : LossTipKey, summing, 0f);
    }

    /// <summary>Two bursts of the level-success effect either side of a point ahead of the finish.</summary>
    public void PlayLevelSucceedEffect(Vector3 pos)
    {
        if (GameController.ins.Alive())
        {
            GameController.ins.PlayLevelSucceedEffect(pos, transform.Right);
        }
    }

    // ---- states ----

    /// <summary>Stores the state; dying or winning hides the body.</summary>
    public override void SetState(Actor.State state)
    {
        base.SetState(state);
        if ((state == Actor.State.Dead || state == Actor.State.Win) && mimic is not null)
        {
            mimic.gameObject.SetActive(false);
        }
    }

    public override void JumpEnd()
    {
        base.JumpEnd();
        if (heldFinger is null && !keyDriven)
        {
            SetState(Actor.State.Idle);
        }
    }

    // ---- steering ----

    /// <summary>A finger down outside the interface is held; the first one starts the level, and the creature runs.</summary>
    public virtual void OnFingerDown(Finger finger)
    {
        if (finger.StartedOverGui)
        {
            return;
        }
        heldFinger = finger;
        StartRunning();
    }

    /// <summary>What the first touch does, also for a steering key and the autoplay driver: starts the level and the run.</summary>
    public void StartRunning()
    {
        var controller = GameController.ins;
        if (!controller.Alive())
        {
            return;
        }
        if (controller.m_state == GameController.GameState.None && m_state != Actor.State.Dead)
        {
            controller.SetState(GameController.GameState.Gaming);
        }
        if (controller.m_state == GameController.GameState.Gaming && m_state == Actor.State.Idle && speed > 0f)
        {
            SetState(Actor.State.Running);
        }
    }

    private void OnFingerUpdate(Finger finger)
    {
        if (heldFinger is null || isFinish || !IsGaming())
        {
            return;
        }
        var a = 720f / Touch.ScreenWidth * finger.ScreenDelta.X;
        if (fingerDownMoveSpeedMax > 0f)
        {
            a = MathF.Sign(a) * MathF.Min(Time.DeltaTime * fingerDownMoveSpeedMax, MathF.Abs(a));
        }
        screenDelta += a;
    }

    private void OnFingerUp(Finger finger)
    {
        if (isFingerDownMove && m_state == Actor.State.Running)
        {
            SetState(Actor.State.Idle);
        }
        heldFinger = null;
    }

    public override float GetMoveXOffset()
    {
        var dt = Time.DeltaTime;
        var offset = 0f;
        if (screenDelta != 0f)
        {
            offset = screenDelta * touchSensitivity * SteerKeys.DragFrameTime;
            screenDelta = 0f;
        }
        if (!isFinish && IsGaming())
        {
            offset += SteerAxis() * keySteerSpeed * dt;
        }
        return offset;
    }

    /// <summary>The keys' and the stick's steering, -1 to 1 (right is positive).</summary>
    public float SteerAxis() => SteerKeys.Axis(steerAxis);

    private bool SteerHeld() => steerAxis is not null || SteerAxis() != 0f;

    /// <summary>Leg objects made in one frame of the wait before the run (each a fraction of a millisecond).</summary>
    public const int LegsPreparedPerFrame = 8;

    private static bool IsGaming() => GameController.ins.Alive() && GameController.ins.m_state == GameController.GameState.Gaming;

    // ---- per frame ----

    protected override void Update()
    {
        RunDueHolds();
        // A steering key pressed acts as the first touch does.
        var held = SteerHeld();
        if (held && !steerKeyWasHeld)
        {
            // Played from keys (or by the driver), the run goes on after a landing without a finger down.
            keyDriven = true;
            StartRunning();
        }
        steerKeyWasHeld = held;

        if (!IsGaming())
        {
            // While the level waits for its first touch the body makes the legs it may grow to in the run.
            mimic?.PrepareLegs(LegsPreparedPerFrame);
        }

        var dt = Time.DeltaTime;
        StepFrame(dt);
        rotateYOld += (rotateY - rotateYOld) * 0.1f;
        if (waitToRotateYTime > 0f)
        {
            waitToRotateYTime -= dt;
            if (waitToRotateYTime <= 0f)
            {
                rotateY = 0f;
            }
        }
        if (IsGaming() && m_state != Actor.State.Idle)
        {
            Grab();
            CheckFall();
        }
    }

    private void CheckFall()
    {
        var p = transform.Position;
        var mask = mimic?.absorbedOnMask ?? 0;
        if (Physics.Raycast(p + 5f * Vector3.UnitY, -Vector3.UnitY, out var below, 5f + fallDeathDepth + height, mask))
        {
            lastGroundY = below.point.Y;
            return;
        }
        if (!float.IsNaN(lastGroundY) && p.Y < lastGroundY - fallDeathDepth && m_state != Actor.State.Dead)
        {
            SetState(Actor.State.Dead);
        }
    }

    private void Grab()
    {
        var run = Run();
        if (run is null || mimic is null)
        {
            return;
        }
        var boxes = run.boxList;
        for (var i = boxes.Count - 1; i >= 0; i--)
        {
            var box = boxes[i];
            if (!box.Alive())
            {
                boxes.RemoveAt(i);
                continue;
            }
            if (InReach(box.transform.Position, holdBoxRange))
            {
                mimic.RequestHand(box.transform);
                boxes.RemoveAt(i);
            }
        }
        var people = run.aiPersonList;
        for (var i = people.Count - 1; i >= 0; i--)
        {
            var person = people[i];
            if (!person.Alive())
            {
                people.RemoveAt(i);
                continue;
            }
            if (InReach(person.transform.Position, holdAIRange))
            {
                var hold = person.GetHoldTf();
                if (hold is not null)
                {
                    mimic.RequestHand(hold);
                }
                people.RemoveAt(i);
            }
        }
    }

    /// <summary>Within reach and at most 40 degrees off the forward direction; heights do not count.</summary>
    public bool InReach(Vector3 target, float reach)
    {
        var o = target - transform.Position;
        o.Y = 0f;
        var len = o.Length();
        if (len > reach)
        {
            return false;
        }
        if (len < 1e-6f)
        {
            return true;
        }
        var f = transform.Forward;
        f.Y = 0f;
        var fl = f.Length();
        if (fl < 1e-6f)
        {
            return false;
        }
        // A hair of slack, so that a target authored at exactly 40 degrees counts.
        return Vector3.Dot(o, f) / (len * fl) >= ReachCos - 1e-6f;
    }

    // ---- holding ----

    /// <summary>An arm has closed on its target: a box is flung ahead, a person is pulled in and eaten.</summary>
    public void OnHold(Hand hand)
    {
        var target = hand.GetHoldTf();
        if (target is null || !target.Alive())
        {
            return;
        }
        var box = target.GetComponent<Box>();
        if (box is not null)
        {
            HoldBox(hand, box);
            return;
        }
        var person = target.GetComponentInParent<AIPerson>();
        if (person is not null)
        {
            HoldPerson(hand, person);
        }
    }

    // The person hangs limp from its hold point under the creature and is carried in along a curve, then eaten.
    private void HoldPerson(Hand hand, AIPerson person)
    {
        var hold = person.GetHoldTf();
        if (hold is null)
        {
            return;
        }
        person.OnHold(transform);
        var l = hold.LocalPosition;
        var middle = new Vector3(0.5f * l.X, 0.2f * height, 0.5f * l.Z);
        var seconds = (middle.Length() + Vector3.Distance(middle, l)) / MathF.Max(person.beHoldByHandSpeed, 0.01f);
        Span<Vector3> path = stackalloc Vector3[] { l, middle, Vector3.Zero };
        var held = TakeHeld(hand);
        held.person = person;
        held.hold = hold;
        hold.DOLocalPath(path, seconds, 10).SetEase(Ease.Linear).SetLink(gameObject).OnComplete(held.pulledIn);
    }

    // A finished arm goes back to the body for the next reach.
    private void WithdrawHand(Hand hand)
    {
        if (!hand.Alive())
        {
            return;
        }
        if (mimic.Alive())
        {
            mimic.RecycleHand(hand);
        }
        else
        {
            Destroy(hand.gameObject);
        }
    }

    // The box is flung ahead after a moment; the arm lets go a little later and goes back to the body after that.
    private void HoldBox(Hand hand, Box box)
    {
        var held = TakeHeld(hand);
        held.box = box;
        held.forward = transform.Forward;
        held.up = transform.Up;
        held.right = transform.Right;
        Wait(held, Held.Step.FlingBox, dropBoxDelay);
    }

    private void FlingBox(Held held)
    {
        var box = held.box;
        if (box.Alive())
        {
            var g = Physics.gravity.Y;
            var v = MathF.Sqrt(MathF.Max(-2f * g * height, 0f));
            var demolition = box.GetComponent<Demolition>();
            var body = demolition?.rb ?? box.GetComponent<Rigidbody>();
            if (body is not null)
            {
                demolition?.Release();
                body.velocity += held.forward * dropBoxSpeed + held.up * v;
                body.angularVelocity += held.right * 2f;
            }
        }
        Wait(held, Held.Step.LetGoOfBox, 0.3f);
    }

    // The person's hold point has reached the body: the arm goes back and the person is eaten a moment later.
    private void PulledIn(Held held)
    {
        WithdrawHand(held.hand!);
        Wait(held, Held.Step.Eat, 0.02f);
    }

    private void Eat(Held held)
    {
        var person = held.person;
        var gained = person.Alive() ? person.score : 0;
        if (person.Alive())
        {
            Destroy(person.gameObject);
        }
        if (held.hold.Alive())
        {
            Destroy(held.hold.gameObject);
        }
        ReleaseHeld(held);
        if (gained != 0)
        {
            AddScore(gained);
        }
    }

    /// <summary>
    /// What one arm holds, a person pulled in or a box about to be flung, and the next step it waits for; kept for the
    /// next hold once done, so that a grab makes no closures or routines.
    /// </summary>
    private sealed class Held
    {
        public enum Step
        {
            None,
            FlingBox,
            LetGoOfBox,
            WithdrawFromBox,
            Eat,
        }

        public readonly Action pulledIn;
        public Hand? hand;
        public AIPerson? person;
        public Transform? hold;
        public Box? box;
        public Vector3 forward;
        public Vector3 up;
        public Vector3 right;
        public Step next;
        public float dueAt;

        public Held(AlienRunPlayer runner) => pulledIn = () => runner.PulledIn(this);
    }

    private readonly List<Held> heldPool = new();

    // Holds waiting for their next step, in game time, like a delayed call of the run player: they go when its object
    // is deactivated.
    private readonly List<Held> waiting = new();

    private Held TakeHeld(Hand hand)
    {
        Held held;
        if (heldPool.Count > 0)
        {
            held = heldPool[^1];
            heldPool.RemoveAt(heldPool.Count - 1);
        }
        else
        {
            held = new Held(this);
        }
        held.hand = hand;
        return held;
    }

    private void ReleaseHeld(Held held)
    {
        held.hand = null;
        held.person = null;
        held.hold = null;
        held.box = null;
        held.next = Held.Step.None;
        heldPool.Add(held);
    }

    private void Wait(Held held, Held.Step step, float seconds)
    {
        if (!gameObject.ActiveInHierarchy)
        {
            // As a delayed call would not start on an inactive object.
            ReleaseHeld(held);
            return;
        }
        held.next = step;
        held.dueAt = Time.TimeSinceStart + seconds;
        waiting.Add(held);
    }

    // Runs the steps that have fallen due, in the order they were asked for.
    private void RunDueHolds()
    {
        var now = Time.TimeSinceStart;
        for (var i = 0; i < waiting.Count; i++)
        {
            var held = waiting[i];
            if (now < held.dueAt)
            {
                continue;
            }
            waiting.RemoveAt(i);
            i--;
            switch (held.next)
            {
                case Held.Step.FlingBox:
                    FlingBox(held);
                    break;
                case Held.Step.LetGoOfBox:
                    if (held.hand.Alive())
                    {
                        held.hand!.Retract();
                    }
                    Wait(held, Held.Step.WithdrawFromBox, 2f);
                    break;
                case Held.Step.WithdrawFromBox:
                    WithdrawHand(held.hand!);
                    ReleaseHeld(held);
                    break;
                case Held.Step.Eat:
                    Eat(held);
                    break;
            }
        }
    }

    // ---- finish lines ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Finish"))
        {
            base.OnTriggerEnter(other);
            return;
        }
        if (other.gameObject.Name == "Stage1FinishLine")
        {
            HandOver();
            return;
        }
        var finish = other.transform.Position;
        SlideOntoLine(finish);
        isFinish = true;
        speed *= 1.5f;
        PlayLevelSucceedEffect(finish + 4f * transform.Forward);
    }

    /// <summary>Slides the body sideways, over 0.3 s, onto the middle of the finish line at <paramref name="finish"/>.</summary>
    protected void SlideOntoLine(Vector3 finish)
    {
        var r = transform.Right;
        var d = Vector3.Dot(finish - transform.Position, r);
        var dir = d < 0f ? -r : r;
        var last = MathF.Abs(d);
        DOTween.To(v =>
        {
            if (this.Alive())
            {
                transform.Position += (last - v) * dir;
            }
            last = v;
        }, MathF.Abs(d), 0f, 0.3f).SetLink(gameObject);
    }

    /// <summary>
    /// The stage-1 finish: the fighter takes over where the camera looks, with HP = score and the finger on the
    /// screen. Without a fighter in the scene the level ends here as won, so the result flow runs.
    /// </summary>
    public void HandOver()
    {
        AlienRunController.stage1Time = Time.TimeSinceStart;
        if (GMSettings.Instance.isPrintLevelLog)
        {
            Log.Info("阶段1用时：" + (AlienRunController.stage1Time - AlienRunController.gameStartTime).ToString(CultureInfo.InvariantCulture));
        }
        var run = Run();
        var fighter = run?.personPlayer;
        if (run is null || fighter is null || !fighter.gameObject.Alive())
        {
            SdkHelper.OnDesignEvent("Stage1Complete", UserModel.Instance.LevelId.ToString(CultureInfo.InvariantCulture), score);
            isFinish = true;
            SetState(Actor.State.Win);
            return;
        }
        var go = fighter.gameObject;
        var camera = run.virtualCamera;
        var followed = camera.Alive() && camera.Follow is { } f && f.Alive() ? f.Position : transform.Position;
        go.transform.Position = followed;
        go.transform.Rotation = VectorMath.LookRotation(transform.Forward, Vector3.UnitY);
        go.SetActive(true);
        // A level with a camera of its own for the fighter switches to it; otherwise the run's camera stays on and
        // follows the fighter, so the second stage is never watched from where the creature handed over.
        if (run.personVirtualCamera.Alive())
        {
            if (camera.Alive())
            {
                camera.gameObject.SetActive(false);
            }
            run.personVirtualCamera.gameObject.SetActive(true);
        }
        if (camera.Alive())
        {
            camera.Follow = go.transform;
            camera.LookAt = go.transform;
        }
        gameObject.SetActive(false);
        if (fighter is Component host)
        {
            host.Delay(0f, () => fighter.SetState(Actor.State.Running));
        }
        fighter.InitData(GetHp(score, -1), GetDamage(score, -1), heldFinger);
        fighter.UpdateModelByScore(score);
        Hud()?.ShowUI(MainUI.State.Stage2);
        SdkHelper.OnDesignEvent("Stage1Complete", UserModel.Instance.LevelId.ToString(CultureInfo.InvariantCulture), score);
    }

    // ---- helpers ----

    private static AlienRunController? Run() => GameController.ins.Alive() ? GameController.ins as AlienRunController : null;

    private static MainUI? Hud() => MainUI.ins.Alive() ? MainUI.ins : null;

    private static Transform? FindChild(Transform parent, string name)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.Name == name)
            {
                return children[i];
            }
        }
        return null;
    }
}
