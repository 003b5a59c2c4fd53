using System.Collections;
using System.Globalization;
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Table;

namespace Squirm.Game.Creature;

/// <summary>
/// The run player of a boss level: it grows with its score from an alien ball on tentacles (below 50) into a
/// half-human, the selected role's upper body riding the ball (50 to 99), and a full human (100 and more). Past the
/// finish line it runs up to the boss and fights it by taps: each tap queues one blow; when a blow would finish the
/// boss it becomes the kick, played in slow motion while taps fill the energy bar, and the kick throws the boss
/// farther the more energy, health and role distance there is. The gold is the throw's length; the outcome is
/// <see cref="Actor.State.Win"/> when the boss has landed, <see cref="Actor.State.Dead"/> at 0 health.
/// </summary>
public class AlienEvolvePlayer : AlienRunPlayer
{
    public BodyShape bodyShape = BodyShape.None;
    public float hpMax;
    public float hp;
    public float damage;
    public GameObject? halfHumanObj;
    public Animator? halfHumanAnimator;
    public GameObject? humanObj;
    public Animator? humanAnimator;
    public RoleCfg? roleCfg;
    public List<WeaponCfg> weaponCfgs = new();
    public List<StrengthCfg> strengthCfgs = new();
    public WeaponCfg? weaponCfg;
    public StrengthCfg? strengthCfg;
    public HumanLevelInfo? humanLevelInfo;
    public HumanLevelInfo? halfHumanLevelInfo;
    public Renderer? sphereRenderer;
    public Transform? rotatehumanNode;
    public float noDeployedLegsTime;
    public int noDeployedLegsSubScore = 5;
    public float noDeployedLegsSubScoreTime = 1f;
    public bool isInBattle;
    public bool isAttacking;
    public bool isKicking;
    public bool isBehiting;
    public List<int> attactOptionQueue = new();
    public Sequence attackSeq;
    public Vector2 alienAttackOffset = new(5f, 5f);
    public Vector2 halfHumanAttackOffset = new(5f, 2.5f);
    public float humanSupperBodyHeight = 4f;
    public float humanSupperBodyScale = 1.5f;

    /// <summary>
    /// How much larger than the kit's people the role models are drawn, so that at scale 1 the upper body stands about
    /// <see cref="humanSupperBodyHeight"/> above the ball.
    /// </summary>
    public float roleModelScale = 3.5f;

    /// <summary>Where the follow camera watches the fight from: to the side, above, and behind the creature.</summary>
    public float battleViewSide = 36f;
    public float battleViewHeight = 12f;
    public float battleViewBack = 6f;

    /// <summary>Score from which the role's upper body rides the ball, and from which the creature is a full human.</summary>
    public const int HalfHumanScore = 50;
    public const int HumanScore = 100;

    /// <summary>The slowed speed of the kick's animations.</summary>
    public const float KickSlowMotion = 0.2f;

    /// <summary>The role model used when the selected role has none.</summary>
    public const string DefaultModel = "Roles/Gloop";

    /// <summary>The gold the kick won, once the boss has been thrown; -1 before.</summary>
    public int kickGold = -1;

    /// <summary>The energy bar's fill when the kick landed.</summary>
    public float kickEnergy;

    /// <summary>How far along the course the boss's hips had flown when the throw's flight time ran out.</summary>
    public float bossFlight;

    /// <summary>True once the boss has been thrown.</summary>
    public bool bossThrown;

    // The figures a row of a missing or short table falls back to.
    private static readonly WeaponCfg BaseWeapon = new() { damage = 20f, distance = 250f };
    private static readonly StrengthCfg BaseStrength = new() { HP = 200f, distance = 250f, sizeChange = 1f };

    private bool battleStarted;
    private readonly List<Rigidbody> bones = new();
    private Vector3 throwStart;

    private WeaponCfg Weapon => weaponCfg ?? BaseWeapon;

    private StrengthCfg Strength => strengthCfg ?? BaseStrength;

    private float SizeChange => Strength.sizeChange > 0f ? Strength.sizeChange : 1f;

    // ---- start ----

    /// <summary>The role's rows and models first, then the starting score, which picks the first shape.</summary>
    public override void InitData()
    {
        InitShapeData();
        base.InitData();
    }

    private void InitShapeData()
    {
        var user = UserModel.Instance;
        var roleId = user.SelectRoleId;
        roleCfg = Lookup(() => AllRoleCfg.Instance.GetRoleCfgById(roleId));
        if (roleCfg is null)
        {
            MissingRows.Report("RoleCfg", roleId, "the evolve player takes the default role and the base figures");
        }
        else
        {
            weaponCfgs = Lookup(() => AllWeaponCfg.Instance.GetWeaponCfgsById(roleCfg.weaponGroupID)) ?? new List<WeaponCfg>();
            strengthCfgs = Lookup(() => AllStrengthCfg.Instance.GetStrengthCfgsById(roleCfg.strengthGroupID)) ?? new List<StrengthCfg>();
            if (weaponCfgs.Count == 0)
            {
                MissingRows.Report("WeaponCfg", roleCfg.weaponGroupID, "the role fights with the base damage");
            }
            if (strengthCfgs.Count == 0)
            {
                MissingRows.Report("StrengthCfg", roleCfg.strengthGroupID, "the role keeps the base health and size");
            }
        }
        weaponCfg = RowAt(weaponCfgs, roleCfg is null ? 0 : user.GetWeaponLevel(roleCfg.id), "WeaponCfg", roleCfg?.weaponGroupID ?? 0);
        strengthCfg = RowAt(strengthCfgs, roleCfg is null ? 0 : user.GetStrengthLevel(roleCfg.id), "StrengthCfg", roleCfg?.strengthGroupID ?? 0);

        var sphere = mimic is null ? null : mimic.transform.Find("Sphere");
        sphereRenderer = sphere?.GetComponent<Renderer>() ?? (mimic is null ? null : mimic.transform.Find("Ball")?.GetComponent<Renderer>());

        var model = string.IsNullOrEmpty(roleCfg?.model) ? DefaultModel : roleCfg!.model!;
        halfHumanObj = Model(model + "UpperBody", sphere ?? mimic?.transform ?? transform, roleModelScale);
        SeatOnBall(halfHumanObj);
        halfHumanAnimator = halfHumanObj?.GetComponentInChildren<Animator>(true);
        halfHumanLevelInfo = halfHumanObj is null ? null : halfHumanObj.GetComponent<HumanLevelInfo>() ?? halfHumanObj.AddComponent<HumanLevelInfo>();
        humanObj = Model(model, transform, roleModelScale);
        humanAnimator = humanObj?.GetComponentInChildren<Animator>(true);
        humanLevelInfo = humanObj is null ? null : humanObj.GetComponent<HumanLevelInfo>() ?? humanObj.AddComponent<HumanLevelInfo>();
        rotatehumanNode = humanObj?.transform.Find("node");
        RelayEvents(halfHumanAnimator);
        RelayEvents(humanAnimator);
        // The forms are first shown as the score grows, in play: their animators find their bones now.
        halfHumanAnimator?.Prepare();
        humanAnimator?.Prepare();
        Move.target = transform;
        UpdateWeapon();
    }

    /// <summary>The model's animation events reach this player through a relay on its animator's object.</summary>
    public static void RelayEvents(Animator? animator)
    {
        if (animator is not null && animator.GetComponent<AnimationEventRelay>() is null)
        {
            animator.gameObject.AddComponent<AnimationEventRelay>();
        }
    }

    // The upper body's hips sit on the ball's centre, so that the body rises out of the ball.
    private static void SeatOnBall(GameObject? upper)
    {
        var hips = upper is null ? null : Common.seekChildByName(upper.transform, Boss.HipsName);
        if (upper is null || hips is null)
        {
            return;
        }
        var drop = upper.transform.InverseTransformPoint(hips.Position).Y;
        var parts = upper.transform.Children;
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].LocalPosition -= new Vector3(0f, drop, 0f);
        }
    }

    private static GameObject? Model(string path, Transform parent, float scale)
    {
        var template = Common.Load<GameObject>(path);
        if (template is null)
        {
            Common.Log("AlienEvolvePlayer: no role model at \"" + path + "\"");
            return null;
        }
        var go = Instantiate(template, parent);
        go.transform.LocalPosition = Vector3.Zero;
        go.transform.LocalRotation = Quaternion.Identity;
        // The model's own scale is the shape's to set; its parts are drawn at the role's size.
        var parts = go.transform.Children;
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].LocalScale *= scale;
        }
        go.SetActive(false);
        return go;
    }

    private static T? Lookup<T>(Func<T?> read) where T : class
    {
        try
        {
            return read();
        }
        catch (TableLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    private static T? RowAt<T>(List<T> rows, int level, string table, int group) where T : class
    {
        if (rows.Count == 0)
        {
            return null;
        }
        if (level < 0 || level >= rows.Count)
        {
            Common.Log("AlienEvolvePlayer: " + table + " group " + group.ToString(CultureInfo.InvariantCulture) + " has no row at level " + level.ToString(CultureInfo.InvariantCulture) + "; its last row is used");
            return rows[Math.Clamp(level, 0, rows.Count - 1)];
        }
        return rows[level];
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        upgradeHandler ??= OnUpgrade;
        UpgradeItem.OnUpgrade += upgradeHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UpgradeItem.OnUpgrade -= upgradeHandler;
    }

    private Action<string>? upgradeHandler;

    // A strength or weapon bought on the main screen shows at once.
    private void OnUpgrade(string item)
    {
        if (item == "Strength")
        {
            UpdateLegSize();
        }
        else if (item == "Weapon")
        {
            UpdateWeapon();
        }
    }

    /// <summary>The role's stored weapon level: its row, and both models show that level's parts.</summary>
    public void UpdateWeapon()
    {
        var level = roleCfg is null ? 0 : UserModel.Instance.GetWeaponLevel(roleCfg.id);
        weaponCfg = RowAt(weaponCfgs, level, "WeaponCfg", roleCfg?.weaponGroupID ?? 0);
        humanLevelInfo?.SetWeaponLevel(level);
        halfHumanLevelInfo?.SetWeaponLevel(level);
    }

    /// <summary>The role's stored strength level: its row, and the legs' thickness by its size change.</summary>
    public void UpdateLegSize()
    {
        var level = roleCfg is null ? 0 : UserModel.Instance.GetStrengthLevel(roleCfg.id);
        strengthCfg = RowAt(strengthCfgs, level, "StrengthCfg", roleCfg?.strengthGroupID ?? 0);
        humanLevelInfo?.SetStrengthLevel(level);
        halfHumanLevelInfo?.SetStrengthLevel(level);
        if (mimic is not null)
        {
            mimic.legSize = (legSizeMin + (legSizeMax - legSizeMin) * Math.Clamp(score / (float)scoreMax, 0f, 1f)) * SizeChange;
        }
    }

    // ---- score and shape ----

    /// <summary>As the run player's score, with the legs' thickness scaled by the strength, then the shape follows.</summary>
    public override void SetScore(int v)
    {
        base.SetScore(v);
        if (mimic is not null)
        {
            mimic.legSize *= SizeChange;
        }
        FollowScore();
    }

    // The shape and the upper body's size for the current score. Leg-size gates set the score without SetScore, so
    // the frame catches up with any score the shape has not followed yet.
    private void FollowScore()
    {
        shapedScore = score;
        var shape = ShapeFor(score);
        if (shape == BodyShape.HalfHuman && halfHumanObj is not null)
        {
            var k = SizeChange * (1f + Math.Clamp(score / (float)HalfHumanScore - 1f, 0f, 1f) * humanSupperBodyScale);
            halfHumanObj.transform.LocalScale = new Vector3(k, k, k);
        }
        SetShape(shape);
        if (shape == BodyShape.HalfHuman)
        {
            // The taller upper body reaches higher at every score, not only at a change of shape.
            UpdateCollider();
        }
    }

    private int shapedScore = -1;

    /// <summary>The shape a score gives: below 50 the alien, below 100 the half-human, then the human.</summary>
    public static BodyShape ShapeFor(int score) => score < HalfHumanScore ? BodyShape.Alien : score < HumanScore ? BodyShape.HalfHuman : BodyShape.Human;

    private void SetShape(BodyShape shape)
    {
        if (shape == bodyShape)
        {
            return;
        }
        bodyShape = shape;
        var run = GameController.ins.Alive() ? GameController.ins as AlienRunController : null;
        var camera = run?.virtualCamera;
        var main = run?.mainCamera;
        var alienBit = 1 << GameLayers.Alien;
        switch (shape)
        {
            case BodyShape.Human:
                if (camera.Alive() && humanObj is not null)
                {
                    camera.Follow = humanObj.transform;
                    camera.LookAt = humanObj.transform;
                }
                SetBallVisible(false);
                halfHumanObj?.SetActive(false);
                humanObj?.SetActive(true);
                if (main.Alive())
                {
                    main.cullingMask &= ~alienBit;
                }
                isCanClimb = false;
                radius = 2f;
                Trigger(humanAnimator, "run");
                if (humanObj is not null)
                {
                    humanObj.transform.LocalScale = new Vector3(SizeChange, SizeChange, SizeChange);
                }
                break;
            case BodyShape.HalfHuman:
                var follow = FollowPlayer.ins;
                if (follow.Alive() && camera.Alive() && camera.Follow != follow.transform)
                {
                    camera.Follow = follow.transform;
                    camera.LookAt = follow.transform;
                }
                SetBallVisible(true);
                halfHumanObj?.SetActive(true);
                humanObj?.SetActive(false);
                if (main.Alive())
                {
                    main.cullingMask |= alienBit;
                }
                isCanClimb = true;
                radius = 0.5f;
                Trigger(halfHumanAnimator, "run");
                break;
            case BodyShape.Alien:
                SetBallVisible(true);
                halfHumanObj?.SetActive(false);
                humanObj?.SetActive(false);
                break;
        }
        UpdateCollider();
    }

    private void SetBallVisible(bool visible)
    {
        if (sphereRenderer is not null)
        {
            sphereRenderer.enabled = visible;
        }
    }

    /// <summary>
    /// The capsule spans the creature's height as the run player's does; riding the ball, the upper body adds its
    /// height above the ball's centre.
    /// </summary>
    public override void UpdateCollider()
    {
        if (capsuleCollider is null || bodyShape == BodyShape.None)
        {
            return;
        }
        if (bodyShape != BodyShape.HalfHuman || halfHumanObj is null)
        {
            base.UpdateCollider();
            return;
        }
        var b = halfHumanObj.transform.LocalScale.Y * humanSupperBodyHeight;
        var c = (height + b) / 0.6f;
        capsuleCollider.height = c;
        capsuleCollider.center = new Vector3(0f, -(c * 0.5f - b / 0.6f), 0f);
    }

    /// <summary>The score shows on the HUD's score bar; the fighter's HP read-out, which this run never uses, is hidden.</summary>
    public override void UpdateUI()
    {
        if (!MainUI.ins.Alive())
        {
            return;
        }
        MainUI.ins.SetScore(score, scoreMax);
        if (MainUI.ins.hpBar?.transform.parent is { } hpPanel && hpPanel.gameObject.ActiveSelf)
        {
            hpPanel.gameObject.SetActive(false);
        }
    }

    // ---- states ----

    /// <summary>Running and idling play on the person model; dying hides the body; winning leaves it standing.</summary>
    public override void SetState(Actor.State state)
    {
        if (state == m_state)
        {
            return;
        }
        if (state == Actor.State.Dead)
        {
            base.SetState(state);
        }
        else
        {
            m_state = state;
        }
        switch (state)
        {
            case Actor.State.Running:
                Trigger(PersonAnimator(), "run");
                break;
            case Actor.State.Idle:
                Trigger(PersonAnimator(), "idle");
                break;
            case Actor.State.JumpUp:
                if (bodyShape == BodyShape.HalfHuman)
                {
                    Trigger(halfHumanAnimator, "jump");
                }
                break;
        }
    }

    private Animator? PersonAnimator() => bodyShape switch
    {
        BodyShape.Human => humanAnimator,
        BodyShape.HalfHuman => halfHumanAnimator,
        _ => null,
    };

    private static void Trigger(Animator? animator, string name)
    {
        if (animator is not null && animator.runtimeAnimatorController is not null)
        {
            animator.SetTrigger(name);
        }
    }

    private static void SetSpeed(Animator? animator, float speed)
    {
        if (animator is not null)
        {
            animator.speed = speed;
        }
    }

    // ---- per frame ----

    protected override void Update()
    {
        base.Update();
        if (score != shapedScore)
        {
            FollowScore();
        }
        var tilt = VectorMath.Euler(0f, rotateYOld, 0f);
        if (bodyShape == BodyShape.Human && rotatehumanNode is not null)
        {
            rotatehumanNode.LocalRotation = tilt;
        }
        else if (bodyShape == BodyShape.HalfHuman && halfHumanObj is not null)
        {
            halfHumanObj.transform.LocalRotation = tilt;
        }
        var controller = GameController.ins;
        if (!controller.Alive() || controller.m_state != GameController.GameState.Gaming)
        {
            return;
        }
        var ground = mimic?.absorbedOnMask ?? RunPlayerBuilder.GroundMask;
        if (bodyShape == BodyShape.Human && humanObj is not null
            && Physics.Raycast(transform.Position + 5f * Vector3.UnitY, -Vector3.UnitY, out var floor, float.PositiveInfinity, ground))
        {
            // The human walks on the ground while the hidden body hovers.
            humanObj.transform.Position = floor.point;
        }
        if (!isFinish)
        {
            CheckHanging(ground);
        }
        else if (isInBattle && hp > 0f && Boss.ins.Alive() && !Boss.ins.IsDead() && !isBehiting)
        {
            Attack();
        }
    }

    // Hanging over nothing without a planted leg costs score, a little every second.
    private void CheckHanging(int ground)
    {
        var planted = mimic?.deployedLegs ?? 1;
        noDeployedLegsTime = planted == 0 ? noDeployedLegsTime + Time.DeltaTime : 0f;
        if (noDeployedLegsTime > noDeployedLegsSubScoreTime)
        {
            SubScore(noDeployedLegsSubScore);
            noDeployedLegsTime = 0f;
        }
        else if (noDeployedLegsTime > 0f && Physics.Raycast(transform.Position, -transform.Up, out _, float.PositiveInfinity, ground))
        {
            noDeployedLegsTime = 0f;
        }
    }

    // ---- the finish and the battle ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Finish"))
        {
            base.OnTriggerEnter(other);
            return;
        }
        if (other.gameObject.Name == "Stage1FinishLine")
        {
            AlienRunController.stage1Time = Time.TimeSinceStart;
            if (GMSettings.Instance.isPrintLevelLog)
            {
                Log.Info("阶段1用时：" + (AlienRunController.stage1Time - AlienRunController.gameStartTime).ToString(CultureInfo.InvariantCulture));
            }
        }
        if (battleStarted)
        {
            // A second finish line on the way to the boss starts no second battle.
            return;
        }
        battleStarted = true;
        var finish = other.transform.Position;
        SlideOntoLine(finish);
        isFinish = true;
        speed *= 1.5f;
        StartCoroutine(MoveToBattle());
    }

    /// <summary>Runs up to the boss, fights it by taps, kicks it and waits for it to land.</summary>
    // The fixed waits of the throw, made once.
    private static readonly WaitForSeconds ThrowShown = new(0.1f);
    private static readonly WaitForSeconds GoldShown = new(1f);

    public IEnumerator MoveToBattle()
    {
        var run = GameController.ins as AlienRunController;
        var boss = Boss.ins;
        if (!boss.Alive())
        {
            Common.Log("AlienEvolvePlayer: the level has no boss; the run ends as won at the finish");
            SetState(Actor.State.Win);
            yield break;
        }
        boss.FindParts();
        var hips = boss.limitTf;
        var personCamera = run?.personVirtualCamera;
        if (personCamera.Alive() && hips is not null)
        {
            personCamera.Follow = hips;
            personCamera.LookAt = hips;
            if (personCamera.offsetSpace == FollowOffsetSpace.World)
            {
                // The tumbling hips give no heading to keep behind: the view stays behind the creature's.
                personCamera.offset = -26f * transform.Forward + 14f * Vector3.UnitY;
            }
        }
        damage = Weapon.damage * score / 100f;
        hpMax = hp = Strength.HP;

        while (Vector3.Dot(boss.transform.Position - transform.Position, transform.Forward) > 15f)
        {
            yield return null;
        }

        SdkHelper.OnDesignEvent("Stage1Complete", UserModel.Instance.LevelId.ToString(CultureInfo.InvariantCulture), score);
        speed = 0f;
        Trigger(PersonAnimator(), "idle");
        var hud = MainUI.ins.Alive() ? MainUI.ins : null;
        hud?.ShowUI(MainUI.State.Boss);
        hud?.SetHpBar(1f, true);
        hud?.SetHpBar(1f, false);
        isInBattle = true;
        boss.SetAttackTarget(this);
        BattleView(run?.virtualCamera, boss);

        while (!isKicking)
        {
            if (hp <= 0f)
            {
                yield break;
            }
            yield return null;
        }

        hud?.ShowUI(MainUI.State.Energy);
        SetKickSpeed(boss, KickSlowMotion);
        while (isKicking)
        {
            yield return null;
        }
        SetKickSpeed(boss, 1f);
        if (run?.virtualCamera is { } follow && follow.Alive())
        {
            follow.gameObject.SetActive(false);
        }
        if (personCamera.Alive())
        {
            personCamera.gameObject.SetActive(true);
        }
        hud?.StopEnergyBar();

        var energy = hud?.GetEnergyBarPercent() ?? 0f;
        kickEnergy = energy;
        var gold = KickGold(CreatureRandom.Range(0.9f, 1.1f), Weapon.distance + Strength.distance, hp, hpMax, energy);
        kickGold = gold;
        boss.SetGainGold(gold);
        AlienSettleUI.bossGainGold = gold;

        var body = ThrowBoss(boss, gold, out var flightTime);
        yield return ThrowShown;
        hud?.ShowUI(MainUI.State.Finish);
        yield return new WaitForSeconds(flightTime);
        bossFlight = FlightSoFar(body);
        if (gold <= 0)
        {
            SetState(Actor.State.Win);
            yield break;
        }
        run?.GainGold(gold, body is not null ? body.position : boss.transform.Position);
        yield return GoldShown;
        SetState(Actor.State.Win);
    }

    /// <summary>
    /// The fight seen from the side, half way between the creature and the boss, so that the creature's legs do not
    /// hide the boss: the run camera's distance keeping stops.
    /// </summary>
    private void BattleView(FollowCamera? camera, Boss boss)
    {
        if (!camera.Alive() || camera.offsetSpace != FollowOffsetSpace.TargetHeading)
        {
            return;
        }
        if (camera.GetComponent<RunCamera>() is { } keeper)
        {
            keeper.enabled = false;
        }
        var ahead = MathF.Max(Vector3.Dot(boss.transform.Position - transform.Position, transform.Forward), 0f);
        camera.offset = new Vector3(battleViewSide, battleViewHeight, ahead * 0.5f - battleViewBack);
        camera.lookOffset = transform.Forward * (ahead * 0.5f) + Vector3.UnitY * (height * 0.5f);
    }

    /// <summary>
    /// The kick's gold: r × (weapon + strength distance) × (health share + 1) × energy (at least 0.2) / 100, in whole
    /// hundreds rounded down.
    /// </summary>
    public static int KickGold(float r, float distance, float hp, float hpMax, float energy)
    {
        var e = MathF.Max(energy, 0.2f);
        var share = hpMax > 0f ? hp / hpMax : 0f;
        var hundreds = MathF.Floor(r * distance * (share + 1f) * e / 100f);
        return hundreds <= 0f ? 0 : (int)MathF.Min(hundreds * 100f, int.MaxValue / 2f);
    }

    /// <summary>
    /// The throw of a kick worth <paramref name="gold"/>: its length along the course and the flight time under
    /// gravity of strength <paramref name="g"/> whose vertical component is <paramref name="gravityY"/>, and the launch
    /// speed upwards.
    /// </summary>
    public static (float Distance, float Height, float UpSpeed, float Time) Throw(int gold, float g, float gravityY)
    {
        var d = (gold + 50) * 0.8f;
        var h = MathF.Sqrt(MathF.Abs(d * gravityY * 0.5f));
        var v = MathF.Sqrt(2f * h * g);
        var t = 2f * MathF.Sqrt(2f * h / g);
        return (d, h, v, t);
    }

    // The boss goes limp and its hips are launched over the course.
    private Rigidbody? ThrowBoss(Boss boss, int gold, out float flightTime)
    {
        var hips = boss.limitTf;
        var body = hips?.GetComponent<Rigidbody>();
        if (boss.animator is not null)
        {
            boss.animator.enabled = false;
        }
        var ragdoll = boss.GetComponentInChildren<Ragdoll>(true);
        if (ragdoll is not null)
        {
            ragdoll.GoLimp();
        }
        var root = boss.animator is not null ? boss.animator.transform : boss.transform;
        root.gameObject.GetComponentsInChildren(bones, true);
        for (var i = 0; i < bones.Count; i++)
        {
            bones[i].isKinematic = false;
            // The throw's length and time are worked out for a flight without air drag.
            bones[i].drag = 0f;
        }
        var gravity = Physics.gravity;
        var g = gravity.Length();
        if (g <= 0f || gravity.Y == 0f)
        {
            // Without gravity to bring it down the boss would fly for ever: it is thrown as on earth.
            gravity = new Vector3(0f, -9.81f, 0f);
            g = 9.81f;
        }
        var (d, _, v, t) = Throw(gold, g, gravity.Y);
        flightTime = t;
        bossThrown = true;
        throwStart = body is not null ? body.position : boss.transform.Position;
        // Every bone takes the launch with the hips: launched alone, the hips would drag the limp limbs behind them
        // on their joints and fall far short of the throw's length.
        var launch = transform.Up * v + transform.Forward * (d / t);
        for (var i = 0; i < bones.Count; i++)
        {
            bones[i].AddForce(launch, ForceMode.VelocityChange);
        }
        if (body is not null)
        {
            if (!bones.Contains(body))
            {
                body.AddForce(launch, ForceMode.VelocityChange);
            }
            body.AddTorque(transform.Right * 250f, ForceMode.Impulse);
        }
        return body;
    }

    private float FlightSoFar(Rigidbody? body)
    {
        if (body is null || !body.Alive())
        {
            return 0f;
        }
        var moved = body.position - throwStart;
        return MathF.Max(0f, Vector3.Dot(moved, transform.Forward));
    }

    private void SetKickSpeed(Boss boss, float speed)
    {
        switch (bodyShape)
        {
            case BodyShape.Human:
                SetSpeed(humanAnimator, speed);
                break;
            case BodyShape.HalfHuman:
                SetSpeed(halfHumanAnimator, speed);
                attackSeq.SetTimeScale(speed);
                break;
            default:
                attackSeq.SetTimeScale(speed);
                break;
        }
        SetSpeed(boss.animator, speed);
    }

    // ---- taps and blows ----

    /// <summary>A tap on the course; in the battle it also queues a blow and, during the kick, fills the energy bar.</summary>
    public override void OnFingerDown(Finger finger)
    {
        base.OnFingerDown(finger);
        if (!finger.StartedOverGui)
        {
            Tap();
        }
    }

    /// <summary>What a tap does in the battle: one blow queued at most, and a tenth of the energy bar during the kick.</summary>
    public void Tap()
    {
        if (!isInBattle)
        {
            return;
        }
        if (attactOptionQueue.Count == 0)
        {
            attactOptionQueue.Add(1);
        }
        if (isKicking && MainUI.ins.Alive())
        {
            MainUI.ins.AddEnergyBarPercent(0.1f, 10f);
        }
    }

    /// <summary>Takes a queued blow; it becomes the kick when it would finish the boss.</summary>
    public void Attack()
    {
        if (isAttacking || isKicking || attactOptionQueue.Count == 0)
        {
            return;
        }
        attactOptionQueue.RemoveAt(0);
        isAttacking = true;
        var boss = Boss.ins;
        if (boss.Alive() && boss.hp <= damage)
        {
            isKicking = true;
        }
        if (bodyShape == BodyShape.Human)
        {
            if (humanAnimator is not null && humanAnimator.runtimeAnimatorController is not null && humanAnimator.enabled)
            {
                // The blow lands at the animation's "LeftHit" event.
                humanAnimator.SetTrigger(isKicking ? "kick" : "hit");
            }
            else
            {
                HitBoss();
                isAttacking = false;
            }
            return;
        }
        if (bodyShape == BodyShape.HalfHuman)
        {
            Trigger(halfHumanAnimator, "hit");
        }
        var offset = bodyShape == BodyShape.HalfHuman ? halfHumanAttackOffset : alienAttackOffset;
        var target = BodyObject();
        var start = target.Position;
        var s = DOTween.Sequence();
        s.Append(target.DOMove(start + transform.Forward * offset.X + transform.Up * offset.Y, 0.25f));
        s.AppendCallback(hitBossCall ??= HitBoss);
        s.Append(target.DOMove(start, 0.2f));
        s.AppendCallback(endLungeCall ??= EndLunge);
        s.SetLink(gameObject);
        attackSeq = s;
    }

    // The callbacks of the lunges, made once: a blow every half second allocates no delegates.
    private Action? hitBossCall;
    private Action? endLungeCall;
    private Action? endBehitCall;

    private void EndBehit() => isBehiting = false;

    private void EndLunge()
    {
        isAttacking = false;
        attackSeq = default;
    }

    private Transform BodyObject() => mimic is not null ? mimic.transform : transform;

    /// <summary>The blow lands: the kick is over, and the boss takes the damage.</summary>
    public void HitBoss()
    {
        isKicking = false;
        if (Boss.ins.Alive())
        {
            Boss.ins.OnHit(damage);
        }
    }

    /// <summary>A blow of the boss; at 0 health the creature dies, otherwise it flinches.</summary>
    public void OnHit(float damage)
    {
        if (hp <= 0f)
        {
            return;
        }
        hp -= damage;
        if (hp <= 0f)
        {
            hp = 0f;
            Dead();
        }
        else
        {
            Behit();
        }
        if (MainUI.ins.Alive())
        {
            MainUI.ins.SetHpBar(hpMax > 0f ? hp / hpMax : 0f, true, true);
        }
    }

    public bool IsDead() => hp <= 0f;

    private void Dead()
    {
        SetState(Actor.State.Dead);
        if (bodyShape == BodyShape.Alien || bodyShape == BodyShape.HalfHuman)
        {
            PlaySubScoreEffect();
            Haptics.LightImpulse();
        }
        else
        {
            Trigger(humanAnimator, "dead");
        }
    }

    private void Behit()
    {
        if (isAttacking || isKicking || isBehiting)
        {
            return;
        }
        if (bodyShape == BodyShape.Human)
        {
            Trigger(humanAnimator, "behit");
            return;
        }
        if (bodyShape == BodyShape.HalfHuman)
        {
            Trigger(halfHumanAnimator, "behit");
        }
        isBehiting = true;
        var target = BodyObject();
        var start = target.Position;
        var s = DOTween.Sequence();
        s.Append(target.DOMove(start - transform.Forward * 3f - transform.Up * (height * 0.5f), 0.2f));
        s.Append(target.DOMove(start, 0.2f));
        s.AppendCallback(endBehitCall ??= EndBehit);
        s.SetLink(gameObject);
    }

    /// <summary>
    /// The human's "LeftHit" event lands its blow. The upper body riding the ball plays the same punch, but its blow
    /// lands with the lunge, so its event is not a second hit.
    /// </summary>
    public void OnAnimationEventListener(string eventName)
    {
        if (eventName == "LeftHit" && bodyShape == BodyShape.Human)
        {
            HitBoss();
        }
    }

    /// <summary>The human's attack ends when its animator leaves the state "attack".</summary>
    public void OnStateExit(AnimatorStateInfo info)
    {
        if (info.name == "attack" && bodyShape == BodyShape.Human)
        {
            isAttacking = false;
        }
    }
}
