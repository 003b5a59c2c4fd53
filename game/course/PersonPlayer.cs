using System.Globalization;
using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;

using State = Squirm.Game.Course.Actor.State;

namespace Squirm.Game.Course;

/// <summary>
/// The person-form fighter of the second stage. Its health is the creature's score at the hand-over, its damage
/// grows with the score and the score picks one of four body forms with 2, 4 or 6 stingers. It runs on by itself,
/// is steered sideways by drag (or the steering keys and the stick), and shoots whenever its attack interval
/// allows: single shots through the stingers in turn, or continuous fire from its muzzles when the interval is
/// shorter than a stinger's animation share; a fighter without stingers claws instead, at every opponent backing
/// away in front of it. Backing-away opponents and walkways slow it; it reports its outcome through the run
/// player's state.
/// </summary>
public class PersonPlayer : Person, IPersonPlayer
{
    /// <summary>The fighter's object name, by which gates, props and shooters know it.</summary>
    public const string ObjectName = "PersonPlayer";

    /// <summary>The body forms by score, largest first.</summary>
    public static readonly string[] FormNames = { "GloopPlayerBig", "GloopPlayerNom", "GloopPlayerNomLow", "GloopPlayerThin" };

    public static PersonPlayer? ins;

    public Finger? heldFinger;
    public float screenDelta;
    public bool isFinish;
    public float touchSensitivity = 2.5f;
    public float rotateY;
    public float rotateYOld;
    public float rotateAngleY = 30f;
    public float waitToRotateYInterval = 0.1f;
    public float waitToRotateYTime;
    public Telson[] telsons = Array.Empty<Telson>();
    public int telsonCount;
    public int useTelsonIndex;
    public float bulletSpeed = 100f;
    public float telsonShootAnimDuration;
    public float radius = 2.5f;
    public float attackRadius = 5f;
    public List<Monster> monsterList = new();
    public bool isLoopShoot;
    public Transform[] bulletGenPoints = Array.Empty<Transform>();
    public float loopShootWaitTime;
    public List<Retreat> retreats = new();
    public float propSlowSpeedPercent;
    public Sequence sequence;

    /// <summary>How high over the fighter's feet its HP plate and its rising captions stand, in world units.</summary>
    public float hpPanelHeight = 10.5f;
    public float tipsHeight = 13f;

    /// <summary>Screen units (of a 720-wide screen) per second that a held steering key drags.</summary>
    public float keySteerSpeed = 900f;

    /// <summary>Steering by a driver instead of the keys (-1 to 1, right positive); the autoplay sets it.</summary>
    public Func<float>? steerAxis;

    private FingerListener? fingers;
    private Action? shootNextTelson;
    private int loopStartIndex;
    private Color? bodyColor;
    private readonly List<Retreat> clawTargets = new();
    private BehitArgs? clawArgs;

    public bool IsFinish => isFinish;

    public bool IsLoopShoot => isLoopShoot;

    protected override void Awake() => ins = this;

    protected override void Start()
    {
        FindAnimator();
        ins = this;
        if (m_animator is not null && Monster.AverageClipLength(m_animator, "GloopHit") is { } hit)
        {
            animDuration = hit;
        }
        if (telsons.Length > 0 && telsons[0].m_animator is { } stinger && Monster.AverageClipLength(stinger, "shoot") is { } shoot)
        {
            telsonShootAnimDuration = shoot;
        }
        // The body's own material, which a gate passed or a hit flashes, is made at the hand-over, not at the first flash.
        BodyMaterial();
    }

    protected override void OnEnable() => (fingers ??= new FingerListener(OnFingerDown, OnFingerUpdate, OnFingerUp)).Listen();

    protected override void OnDisable() => fingers?.Stop();

    protected override void OnDestroy()
    {
        sequence.Kill();
        if (ins == this)
        {
            ins = null;
        }
    }

    // ---- hand-over ----

    /// <summary>Health, damage, attack speed and range at the hand-over, and the finger that keeps steering.</summary>
    public void InitData(int hp, float damage, Finger? finger)
    {
        heldFinger = finger;
        this.hp = hp;
        hpMax = hp;
        this.damage = damage;
        attackSpeed = UpgradeEffects.AttackSpeed / 60f;
        range = UpgradeEffects.Range ?? range;
        Hud()?.SetDamage(damage * attackSpeed);
        Hud()?.SetHp(hp, hpMax);
    }

    /// <summary>The body form and stinger count for a score: 100 or more big (6), 70 normal (4), 40 low (2), else thin (2).</summary>
    public void UpdateModelByScore(int score)
    {
        var form = FormIndex(score);
        for (var i = 0; i < FormNames.Length; i++)
        {
            if (transform.GetChildByName(FormNames[i]) is { } child)
            {
                child.gameObject.SetActive(i == form);
                // Each form carries its own animator; the body's animator is the shown form's.
                if (i == form && child.GetComponentInChildren<Animator>(true) is { } animator)
                {
                    m_animator = animator;
                }
            }
        }
        telsonCount = TelsonCountOf(form);
        if (telsons.Length >= telsonCount)
        {
            for (var i = 0; i < telsons.Length; i++)
            {
                telsons[i].gameObject.SetActive(i < telsonCount);
            }
        }
        attackSpeed = (score * 0.3f + 70f) * (UpgradeEffects.AttackSpeed / 60f);
        Hud()?.SetDamage(attackSpeed * damage);
    }

    /// <summary>The index in <see cref="FormNames"/> of the form for a score.</summary>
    public static int FormIndex(int score) => score >= 100 ? 0 : score >= 70 ? 1 : score >= 40 ? 2 : 3;

    public static int TelsonCountOf(int form) => form == 0 ? 6 : form == 1 ? 4 : 2;

    // ---- statistics ----

    public void AddDamage(float value)
    {
        damage += value;
        Hud()?.SetDamage(damage * attackSpeed);
    }

    public void AddAttackSpeed(float value)
    {
        attackSpeed += value;
        Hud()?.SetDamage(damage * attackSpeed);
    }

    public void AddRange(float value) => range += value;

    /// <summary>Heals, or hurts when negative; the caption shows the amount rounded.</summary>
    public void AddHp(float v)
    {
        if (v < 0f)
        {
            Behit(-v, null, true);
        }
        else
        {
            hp = Math.Clamp(hp + v, 0f, hpMax);
            Hud()?.SetHp((int)MathF.Ceiling(hp), hpMax);
        }
        ShowTips("HP", (int)MathF.Round(v, MidpointRounding.ToEven));
    }

    /// <summary>The rising caption over the fighter: green and "+" for gains, red for losses.</summary>
    public void ShowTips(string text, int n)
    {
        var hud = Hud();
        if (hud is not null)
        {
            // The caption is written on the stack and copied into the tip: a gate passed makes no text.
            Span<char> caption = stackalloc char[TipTextRoom + text.Length];
            var color = n >= 0 ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
            hud.ShowTips(caption[..WriteTipText(text, n, caption)], transform.Position + tipsHeight * Vector3.UnitY, color, Color.White,
                new Vector2(2f, 2f), n >= 0 ? 200f : -150f, 60, 1.2f, 0.1f, 3, false);
        }
        Haptics.LightImpulse();
    }

    private const string TipSizeOpen = "<size=35>";
    private const string TipSizeClose = "</size>";

    // The tags, a sign and the longest whole number.
    private const int TipTextRoom = 9 + 7 + 1 + 11;

    /// <summary>
    /// Writes the caption of a change, the label in the small size and then the signed number, into <paramref name="into"/>
    /// (room for the label and <see cref="TipTextRoom"/>); its length.
    /// </summary>
    private static int WriteTipText(string text, int n, Span<char> into)
    {
        var at = 0;
        TipSizeOpen.CopyTo(into);
        at += TipSizeOpen.Length;
        text.CopyTo(into[at..]);
        at += text.Length;
        TipSizeClose.CopyTo(into[at..]);
        at += TipSizeClose.Length;
        if (n >= 0)
        {
            into[at++] = '+';
        }
        n.TryFormat(into[at..], out var digits, default, CultureInfo.InvariantCulture);
        return at + digits;
    }

    /// <summary>
    /// Flashes the body in a colour: 0.1 s there, 0.2 s held, 0.1 s back. Our lit shader has no added glow colour,
    /// so the flash tints the body's own colour and returns to it.
    /// </summary>
    public void PlayColorEffect(Color c)
    {
        sequence.Kill();
        var body = BodyMaterial();
        if (body is null)
        {
            return;
        }
        bodyColor ??= body.color;
        var rest = bodyColor.Value;
        var flash = new Color(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), rest.A);
        body.color = rest;
        var s = DOTween.Sequence();
        s.Append(body.DOColor(flash, 0.1f));
        s.AppendInterval(0.2f);
        s.Append(body.DOColor(rest, 0.1f));
        s.SetLink(gameObject);
        sequence = s;
    }

    /// <summary>The material flashed: the first body part below the animator (or the fighter).</summary>
    private Material? BodyMaterial()
    {
        var root = m_animator is not null ? m_animator.gameObject : gameObject;
        return root.GetComponentInChildren<MeshRenderer>()?.material;
    }

    // ---- being hit and the outcome ----

    public override void Behit(float damage, Person? attacker, bool isLeft)
    {
        if (m_state == State.Dead)
        {
            return;
        }
        hp -= damage;
        PlayColorEffect(new Color(1.5f, 0f, 0f, 1.5f));
        if (hp <= 0f)
        {
            TelsonsIdle();
            if (transform.GetChildByName("duciqun") is { } cloth && transform.GetChildByName("mixamorig:Hips") is { } hips)
            {
                cloth.SetParent(hips);
            }
            SetState(State.Dead);
            var won = attacker is Monster { isRewardMonster: true };
            SetRunPlayerState(won ? State.Win : State.Dead);
        }
        else
        {
            if (upperBodyState == UpperBodyState.Attack && !isAttackHaveDamage)
            {
                attackWaitTime = 0f;
            }
            SetUpperBodyState(UpperBodyState.Behit);
        }
        Hud()?.SetHp((int)MathF.Ceiling(MathF.Max(hp, 0f)), hpMax);
        Haptics.LightImpulse();
    }

    /// <summary>Ends the run as won, with the celebration at <paramref name="position"/>.</summary>
    public void Win(Vector3 position)
    {
        if (m_state == State.Dead || m_state == State.Win)
        {
            return;
        }
        SetState(State.Win);
        PlayLevelSucceedEffect(position);
        SetRunPlayerState(State.Win);
        TelsonsIdle();
        if (RewardEnd.ins.Alive())
        {
            RewardEnd.ins.PlayHighestRecordEffect();
        }
    }

    /// <summary>The message "Win" (from a reward cube) carries the point of the celebration.</summary>
    public void Win(object? argument)
    {
        if (argument is Vector3 p)
        {
            Win(p);
        }
    }

    public void PlayLevelSucceedEffect(Vector3 position)
    {
        if (GameController.ins.Alive())
        {
            GameController.ins.PlayLevelSucceedEffect(position, transform.Right);
        }
    }

    private static void SetRunPlayerState(State state)
    {
        if (AlienRunPlayer.ins.Alive())
        {
            AlienRunPlayer.ins.SetState(state);
        }
    }

    private void TelsonsIdle()
    {
        for (var i = 0; i < telsons.Length; i++)
        {
            telsons[i].ToIdle();
        }
        isLoopShoot = false;
    }

    // ---- backing-away opponents and walkways ----

    public void AddRetreat(Retreat retreat) => retreats.Add(retreat);

    public void RemoveRetreat(Retreat retreat)
    {
        retreats.Remove(retreat);
        if (isFinish && retreats.Count == 0)
        {
            isAttackHaveDamage = false;
            Win(transform.Position + 10f * transform.Forward);
        }
    }

    public void AddPropSlowSpeedPercent(float value) => propSlowSpeedPercent += value;

    public void SubPropSlowSpeedPercent(float value) => propSlowSpeedPercent -= value;

    /// <summary>The largest slow-down among the backing-away opponents (0 without any).</summary>
    public float GetSlowSpeedPercent()
    {
        var p = 0f;
        for (var i = 0; i < retreats.Count; i++)
        {
            if (i == 0 || retreats[i].slowSpeedPercent > p)
            {
                p = retreats[i].slowSpeedPercent;
            }
        }
        return p;
    }

    public virtual float GetRealSpeed() => moveSpeed * (1f - GetSlowSpeedPercent()) * (1f - propSlowSpeedPercent);

    // ---- shooting ----

    /// <summary>How much faster the stingers' shooting animation runs in continuous fire (1 in single shots).</summary>
    public float GetShootSpeedMul()
    {
        if (telsonCount <= 0 || attackSpeed <= 0f)
        {
            return 1f;
        }
        var t = 1f / attackSpeed;
        var a = telsonShootAnimDuration / telsonCount;
        return t < a ? attackSpeed * telsonShootAnimDuration / telsonCount : 1f;
    }

    /// <summary>One attack: the next stinger's single shot, or continuous fire when the interval is too short.</summary>
    public void Shoot()
    {
        if (telsonCount <= 0 || attackSpeed <= 0f)
        {
            return;
        }
        var count = Math.Min(telsonCount, telsons.Length);
        if (count == 0)
        {
            return;
        }
        var t = 1f / attackSpeed;
        var a = telsonShootAnimDuration / telsonCount;
        if (t >= a)
        {
            if (isLoopShoot)
            {
                for (var i = 0; i < count; i++)
                {
                    if (i != useTelsonIndex)
                    {
                        telsons[i].ToIdle();
                    }
                }
                isLoopShoot = false;
            }
            attackWaitTime = t + MathF.Min(attackWaitTime, 0f);
            if (useTelsonIndex >= count)
            {
                useTelsonIndex = 0;
            }
            telsons[useTelsonIndex].Shoot(bulletSpeed, damage, range, this);
            useTelsonIndex++;
            if (useTelsonIndex >= telsonCount)
            {
                useTelsonIndex = 0;
            }
        }
        else if (isLoopShoot)
        {
            var mul = GetShootSpeedMul();
            for (var i = 0; i < count; i++)
            {
                telsons[i].ResetShootData(bulletSpeed, damage, range, mul);
            }
        }
        else
        {
            isLoopShoot = true;
            loopStartIndex = 0;
            shootNextTelson ??= ShootNextTelson;
            for (var i = 0; i < count; i++)
            {
                this.Delay(i * t, shootNextTelson);
            }
        }
    }

    // The stingers start continuous fire one after the other, out of step.
    private void ShootNextTelson()
    {
        var i = loopStartIndex++;
        if (i < telsons.Length && isLoopShoot)
        {
            telsons[i].Shoot(bulletSpeed, damage, range, this);
        }
    }

    private void LoopShoot(float dt)
    {
        if (!isLoopShoot || attackSpeed <= 0f)
        {
            return;
        }
        loopShootWaitTime += dt;
        var volley = 1f / attackSpeed * bulletGenPoints.Length;
        while (loopShootWaitTime > volley)
        {
            loopShootWaitTime -= volley;
            var forward = transform.Forward;
            for (var i = 0; i < bulletGenPoints.Length; i++)
            {
                Bullet.CreateBullet(Telson.BulletId, this, bulletGenPoints[i].Position, forward, bulletSpeed, range, damage);
            }
        }
    }

    // ---- steering ----

    private void OnFingerDown(Finger finger)
    {
        if (finger.StartedOverGui)
        {
            return;
        }
        heldFinger = finger;
        var controller = GameController.ins;
        if (controller.Alive() && controller.m_state == GameController.GameState.None && m_state != State.Dead)
        {
            controller.SetState(GameController.GameState.Gaming);
            SetState(State.Running);
        }
    }

    private void OnFingerUpdate(Finger finger)
    {
        if (heldFinger is null || isFinish || !IsGaming())
        {
            return;
        }
        screenDelta += 720f / Touch.ScreenWidth * finger.ScreenDelta.X;
        rotateY = Math.Clamp(finger.ScreenDelta.X, -1f, 1f) * rotateAngleY;
        waitToRotateYTime = waitToRotateYInterval;
    }

    private void OnFingerUp(Finger finger) => heldFinger = null;

    private static bool IsGaming() => GameController.ins.Alive() && GameController.ins.m_state == GameController.GameState.Gaming;

    /// <summary>The keys' and the stick's steering, -1 to 1 (right is positive).</summary>
    public float SteerAxis() => SteerKeys.Axis(steerAxis);

    // ---- per frame ----

    protected override void Update()
    {
        if (m_state == State.Dead || m_state == State.Win)
        {
            return;
        }
        var dt = Time.DeltaTime;
        FollowHpPanel();
        if (attackWaitTime > 0f)
        {
            attackWaitTime -= dt;
        }
        // The shot falls due in the frame the wait runs out, and the wait's overrun counts towards the next one, so
        // that the fighter fires attackSpeed shots a second at any frame rate.
        if (attackWaitTime <= 0f && telsonCount > 0)
        {
            Shoot();
        }
        else if (attackWaitTime <= 0f && retreats.Count > 0 && upperBodyState == UpperBodyState.Idle)
        {
            // Without stingers the fighter claws at whatever backs away in front of it.
            SetUpperBodyState(UpperBodyState.Attack);
        }
        if (bulletGenPoints.Length > 0)
        {
            LoopShoot(dt);
        }
        if (isLoopAttack && upperBodyState == UpperBodyState.Attack && retreats.Count == 0)
        {
            SetUpperBodyState(UpperBodyState.Idle);
        }
        if (m_state == State.Running || m_state == State.JumpUp)
        {
            if (!isFinish && IsGaming())
            {
                var axis = SteerAxis();
                if (axis != 0f)
                {
                    screenDelta += axis * keySteerSpeed * dt;
                }
            }
            Move(dt);
        }
    }

    private void FollowHpPanel()
    {
        var hud = Hud();
        var panel = hud?.hpBar?.transform.parent;
        var camera = Camera.main;
        if (panel is null || camera is null)
        {
            return;
        }
        var s = camera.WorldToScreenPoint(transform.Position + hpPanelHeight * Vector3.UnitY);
        if (s.Z <= camera.nearClipPlane)
        {
            // Not in front of the camera (a camera cut or swing): its screen point means nothing, and following
            // it would fling the plate far off the screen, from where it would take seconds to drift back.
            return;
        }
        panel.Position += (new Vector3(s.X, s.Y, 0f) - panel.Position) * 0.07f;
        panel.LocalScale += (new Vector3(0.3f, 0.55f, 1f) - panel.LocalScale) * 0.07f;
    }

    private void Move(float dt)
    {
        var move = Vector3.Zero;
        if (screenDelta != 0f)
        {
            var s = screenDelta * touchSensitivity * SteerKeys.DragFrameTime;
            screenDelta = 0f;
            move = s * transform.Right;
            var length = MathF.Abs(s);
            var dir = move / length;
            var mask = (1 << GameLayers.LimitBlock) | (1 << GameLayers.AI);
            if (Physics.Raycast(transform.Position + 5f * Vector3.UnitY, dir, out var hit, length + radius, mask))
            {
                move = dir * MathF.Max(0f, hit.distance - radius);
            }
        }
        if (!Physics.Raycast(transform.Position, transform.Forward, radius, 1 << GameLayers.LimitBlock))
        {
            move += transform.Forward * dt * GetRealSpeed();
        }
        transform.Position += move;
        if (m_animator is null)
        {
            return;
        }
        var p = GetSlowSpeedPercent();
        var blend = m_animator.GetFloat("Blend");
        if (p > 0f && blend <= 0f)
        {
            m_animator.ResetTrigger("run");
            m_animator.SetTrigger("walk");
            m_animator.SetFloat("Blend", 1f);
        }
        else if (p <= 0f && blend >= 1f)
        {
            m_animator.ResetTrigger("walk");
            m_animator.SetTrigger("run");
            m_animator.SetFloat("Blend", 0f);
        }
    }

    // ---- the claw attack ----

    /// <summary>The claw effects shown at a left and a right strike.</summary>
    public const string LeftClawName = "LZhua";
    public const string RightClawName = "RZhua";

    /// <summary>A claw effect's copy stays this long, then fades out over <see cref="ClawFadeTime"/> and goes.</summary>
    public const float ClawShowTime = 0.1f;
    public const float ClawFadeTime = 0.2f;

    /// <summary>
    /// A strike of the claw attack ("LeftHit" or "RightHit" of the attack animation): every backing-away opponent
    /// takes half the fighter's damage (a monster by its hit, anything else by the message "OnBehit"), and the
    /// claw's effect flashes on that side.
    /// </summary>
    public override void OnAnimationEventListener(string eventName)
    {
        var left = eventName == "LeftHit";
        if ((!left && eventName != "RightHit") || m_state == State.Dead || retreats.Count == 0)
        {
            return;
        }
        // A struck opponent that dies leaves the list while we walk it, and the last one may end the run.
        clawTargets.Clear();
        clawTargets.AddRange(retreats);
        var strike = 0.5f * damage;
        for (var i = 0; i < clawTargets.Count; i++)
        {
            var target = clawTargets[i];
            if (!target.Alive())
            {
                continue;
            }
            if (target.monster.Alive())
            {
                target.monster.Behit(strike, this, left);
            }
            else
            {
                clawArgs ??= new BehitArgs(0f, null, null);
                clawArgs.damage = strike;
                clawArgs.shooter = this;
                target.gameObject.SendMessage("OnBehit", clawArgs);
            }
        }
        clawTargets.Clear();
        isAttackHaveDamage = true;
        ShowClaw(left ? LeftClawName : RightClawName);
    }

    /// <summary>Shows a copy of a claw effect beside the original, fading it out and removing it.</summary>
    private void ShowClaw(string name)
    {
        var claw = transform.GetChildByName(name);
        if (claw is null)
        {
            return;
        }
        var copy = Instantiate(claw.gameObject, claw.parent);
        copy.SetActive(true);
        var s = DOTween.Sequence();
        var renderers = copy.GetComponentsInChildren<MeshRenderer>();
        for (var i = 0; i < renderers.Length; i++)
        {
            if (renderers[i].material is { } m)
            {
                Common.SetRenderingMode(m, RenderingMode.Transparent);
                s.Insert(ClawShowTime, m.DOFade(0f, ClawFadeTime));
            }
        }
        s.InsertCallback(ClawShowTime + ClawFadeTime, () => Destroy(copy));
        s.SetLink(copy);
    }

    // ---- upper body and contacts ----

    public override void OnStateExit(AnimatorStateInfo info)
    {
        if ((upperBodyState == UpperBodyState.Attack && (info.name == "hit" || info.name == "hitLoop"))
            || (upperBodyState == UpperBodyState.Behit && info.name == "behit"))
        {
            SetUpperBodyState(UpperBodyState.Idle);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Finish") && other.gameObject.Name != "Stage1FinishLine")
        {
            Win(other.transform.Position + 4f * transform.Forward);
            return;
        }
        if (other.CompareTag("Monster") && other.GetComponent<Monster>() is { } monster && monster.m_state != State.Dead && !monsterList.Contains(monster))
        {
            monsterList.Add(monster);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Monster") && other.GetComponent<Monster>() is { } monster)
        {
            monsterList.Remove(monster);
        }
    }

    private static MainUI? Hud() => MainUI.ins.Alive() ? MainUI.ins : null;
}
