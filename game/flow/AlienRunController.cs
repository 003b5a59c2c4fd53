using System.Globalization;
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Table;

namespace Squirm.Game.Flow;

/// <summary>
/// The game controller of the run mode, the one the game scene plays: it builds run levels (table
/// AlienRunLevelCfg), watches the run player for the outcome, shows the floating upgrade tips, turns gold pick-ups
/// into coin flights, spawns the shared effects and writes the level-time log.
/// </summary>
public class AlienRunController : GameController
{
    /// <summary>The upgrade tips share one key, so a new tip replaces the last.</summary>
    public const int UpgradeTipKey = 3;

    /// <summary>Play started, game time in seconds.</summary>
    public static float gameStartTime;

    /// <summary>Stage 1 ended, game time in seconds (set by the run players).</summary>
    public static float stage1Time;

    /// <summary>The length of the last play, seconds.</summary>
    public static float gameEndTime;

    /// <summary>Effect spawned by the run player when its score drops.</summary>
    public GameObject? subEffect;

    /// <summary>Effect spawned by the run player when its score rises.</summary>
    public GameObject? subEffectBuff;

    /// <summary>The active boxes of the level, collected when it is built; a destroyed box takes itself off.</summary>
    public List<Box> boxList = new();

    /// <summary>The gold handed to the coin flights during this attempt.</summary>
    public int goldGained;

    /// <summary>The level index this attempt built (0-based).</summary>
    public int levelIndexCur;

    /// <summary>The people of the level's crowds, collected when it is built; the run player reaches for each once.</summary>
    public List<AIPerson> aiPersonList = new();

    /// <summary>The live run-mode level.</summary>
    public AlienRunLevel? alienRunLevelCur;

    /// <summary>The person-form fighter the run player turns into at "Stage1FinishLine"; none in a scene without one.</summary>
    public IPersonPlayer? personPlayer;

    /// <summary>The camera used for the person-form fighter.</summary>
    public FollowCamera? personVirtualCamera;

    /// <summary>Bullet impact effect; optional.</summary>
    public GameObject? bulletHitEffect;

    /// <summary>Reward-cube break effect; optional.</summary>
    public GameObject? rewardCubeBrokenEffect;

    /// <summary>Powder-cask explosion effect; optional.</summary>
    public GameObject? powderCaskExplosionEffect;

    private static readonly Color TipGreen = new(0f, 1f, 0f, 1f);

    private Action<string>? upgradeHandler;

    /// <summary>The live level's row.</summary>
    public AlienRunLevelCfg? GetLevelCfgCur() => alienRunLevelCur.Alive() ? alienRunLevelCur.levelCfg : null;

    protected override void OnEnable()
    {
        base.OnEnable();
        upgradeHandler ??= OnUpgradeItem;
        UpgradeItem.OnUpgrade += upgradeHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UpgradeItem.OnUpgrade -= upgradeHandler;
    }

    protected override void InitGame()
    {
        // A level asked for on the command line becomes the saved level, so the HUD, the analytics and the result
        // panels all speak of it and a win goes on to the next.
        var asked = PlayOptions.Current.TakeLevelIndex();
        if (asked >= 0)
        {
            UserModel.Instance.LevelId = asked;
        }
        var levelId = UserModel.Instance.LevelId;
        if (levelId > 4)
        {
            // Later levels run many more tweens at once.
            DOTween.SetTweensCapacity(500, 125);
        }
        var placed = buildingsNode!.gameObject.GetComponentInChildren<AlienRunLevel>();
        if (placed is null)
        {
            var loadLevel = GMSettings.Instance.loadLevel;
            levelIndexCur = asked >= 0 ? asked : loadLevel == -1 ? levelId : loadLevel - 1;
            LoadLevel(levelIndexCur);
            ActiveCacheLevel();
        }
        else
        {
            alienRunLevelCur = placed;
        }
        boxList.Clear();
        aiPersonList.Clear();
        if (alienRunLevelCur.Alive())
        {
            boxList.AddRange(alienRunLevelCur.GetComponentsInChildren<Box>());
            aiPersonList.AddRange(alienRunLevelCur.GetComponentsInChildren<AIPerson>());
        }
        PrepareEffect(subEffectBuff, PreparedScoreEffects);
        PrepareEffect(subEffect, PreparedScoreEffects);
        // The two bursts of the level's end.
        PrepareEffect(LevelSucceedEffect, 2);
        PrepareMessages();
        if (alienRunLevelCur.Alive() && alienRunLevelCur.GetComponentInChildren<StageFinishLine>(true) is not null)
        {
            // The fighter's stretch: its shots strike every few frames, cubes break in rows, casks blow up.
            PrepareEffect(bulletHitEffect, PreparedHitEffects);
            PrepareEffect(rewardCubeBrokenEffect, PreparedCubeEffects);
            PrepareEffect(powderCaskExplosionEffect, PreparedCaskEffects);
            Bullet.PreparePool(Telson.BulletId, PreparedFighterShots);
            foreach (var shooter in alienRunLevelCur.GetComponentsInChildren<Shoot>(true))
            {
                Bullet.PreparePool(shooter.bulletId, PreparedMonsterShots);
            }
        }
    }

    /// <summary>
    /// Copies of the second stage's effects made with the level: shots striking (the heaviest play, a hundred shots in
    /// flight through every level, had up to 24 playing at once, on level 27), reward cubes breaking and casks blowing up.
    /// </summary>
    public const int PreparedHitEffects = 24;

    /// <summary>The messages the course's pieces and players send each other in play (hits, kills, steps, events).</summary>
    public static readonly string[] PlayMessages =
    {
        "OnBehit", "OnDead", "OnStop", "OnMove", "OnMoveStart", "OnAnimationEvent", "OnAnimationEventListener", "UpdateValue",
        "Win", "Stand", "OnTimerStart", "OnHold", "OnLegDeployed", "OnBoneCollisionEnter", "OnBehaviourTrigger", "OnParticleSystemStopped",
    };

    // The receivers are found once a process for each kind of piece: a level's first hit or kill of a kind finds
    // them ready instead of looking them up in play.
    private void PrepareMessages()
    {
        if (alienRunLevelCur.Alive())
        {
            Messages.Prepare(alienRunLevelCur.gameObject, PlayMessages);
        }
        if (personPlayer is Component fighter && fighter.Alive())
        {
            Messages.Prepare(fighter.gameObject, PlayMessages);
        }
        if (player.Alive())
        {
            Messages.Prepare(player.gameObject, PlayMessages);
        }
    }

    /// <summary>The fighter's shots parked with the level: six stingers firing keep about this many in flight.</summary>
    public const int PreparedFighterShots = 24;

    /// <summary>The shots of each kind that the level's shooting monsters fire, parked with the level.</summary>
    public const int PreparedMonsterShots = 8;

    /// <summary>Reward-cube effects made with the level (a row of three breaks at once).</summary>
    public const int PreparedCubeEffects = 4;

    /// <summary>Cask explosions made with the level.</summary>
    public const int PreparedCaskEffects = 2;

    /// <summary>
    /// Copies of the score effects made with the level, hidden in their pools, so that the run's first gains and
    /// losses show them instead of making new ones (a copy plays 0.6 s).
    /// </summary>
    public const int PreparedScoreEffects = 6;

    /// <summary>Makes hidden copies of a one-shot effect into its pool, up to <paramref name="copies"/>.</summary>
    public void PrepareEffect(GameObject? template, int copies)
    {
        if (template?.GetComponent<ParticleSystem>() is not { } system || system.main.loop)
        {
            return;
        }
        var pool = EffectPool(template);
        while (pool.Count < copies)
        {
            var effect = Instantiate(template, transform);
            effect.AddComponent<PooledEffect>().pool = pool;
            effect.SetActive(false);
            pool.Add(effect);
        }
    }

    /// <summary>The hidden copies of a one-shot effect waiting to be shown again (for tests and benchmarks).</summary>
    public IReadOnlyList<GameObject> EffectCopies(GameObject template) => EffectPool(template);

    private List<GameObject> EffectPool(GameObject template)
    {
        if (!effectPools.TryGetValue(template, out var pool))
        {
            pool = new List<GameObject>();
            effectPools[template] = pool;
        }
        return pool;
    }

    public override int ConvertToLevelCfgId(int levelId, int startRepeatLevelId = 0)
    {
        var n = AllAlienRunLevelCfg.Instance.AlienRunLevelCfgs.Count;
        if (levelId >= n)
        {
            levelId = startRepeatLevelId + (levelId - startRepeatLevelId) % (n - startRepeatLevelId);
        }
        return levelId + 1;
    }

    protected override void LoadLevelByCfgId(int levelCfgId)
    {
        var cfg = AllAlienRunLevelCfg.Instance.GetAlienRunLevelCfgById(levelCfgId);
        if (cfg is null)
        {
            Log.Error("AlienRunLevelCfg has no row with id " + levelCfgId + "; no level is built");
            return;
        }
        if (cacheLevelObj.Alive())
        {
            var cached = cacheLevelObj.GetComponentInChildren<AlienRunLevel>(true);
            if (cached?.levelCfg is not null && cached.levelCfg.id == cfg.id)
            {
                return;
            }
            Destroy(cacheLevelObj);
            cacheLevelObj = null;
        }
        cacheLevelObj = CreateLevelByCfgId(levelCfgId);
        var level = cacheLevelObj.GetComponentInChildren<AlienRunLevel>(true);
        if (level is not null)
        {
            level.levelCfg = cfg;
        }
        cacheLevelObj.SetActive(false);
    }

    protected override GameObject CreateLevelByCfgId(int cfgId) => AlienRunLevel.CreateLevel(cfgId);

    protected override void ActiveCacheLevel()
    {
        if (ShowCachedLevel())
        {
            alienRunLevelCur = buildingsNode!.gameObject.GetComponentInChildren<AlienRunLevel>();
        }
    }

    public override void SetState(GameState state)
    {
        var changed = state != m_state;
        base.SetState(state);
        if (!changed)
        {
            return;
        }
        switch (state)
        {
            case GameState.Gaming:
                Hud()?.ShowUI(MainUI.State.Score);
                gameStartTime = Time.TimeSinceStart;
                break;
            case GameState.End:
                gameEndTime = Time.TimeSinceStart - gameStartTime;
                if (GMSettings.Instance.isPrintLevelLog)
                {
                    Log.Info("游戏时长：" + gameEndTime.ToString(CultureInfo.InvariantCulture));
                }
                break;
        }
    }

    protected override void Update()
    {
        switch (m_state)
        {
            case GameState.Gaming:
                var runner = AlienRunPlayer.ins;
                if (runner.Alive() && runner.m_state == Actor.State.Dead)
                {
                    PopFail(1f);
                }
                else if (runner.Alive() && runner.m_state == Actor.State.Win)
                {
                    PopSettle(1f);
                }
                break;
            case GameState.Loading:
                if (alienRunLevelCur.Alive() && (!isNeedPlayer || player.Alive()))
                {
                    EndLoading();
                }
                if (!alienRunLevelCur.Alive())
                {
                    alienRunLevelCur = buildingsNode!.gameObject.GetComponentInChildren<AlienRunLevel>();
                }
                break;
        }
    }

    /// <summary>
    /// The base exit (only while playing: reported as failed, started again), then, in any state, the design event
    /// of the stage the player quit in ("Stage1Fail" while the creature still runs, else "Stage2Fail") with the
    /// level index and the run player's score.
    /// </summary>
    protected override void OnExitButtonClick()
    {
        base.OnExitButtonClick();
        var runner = AlienRunPlayer.ins;
        if (!runner.Alive())
        {
            Common.Log("AlienRunController.OnExitButtonClick: no run player; no stage event is sent");
            return;
        }
        var stage = UI.AlienRunFailUI.FailedStage();
        SdkHelper.OnDesignEvent(stage, UserModel.Instance.LevelId.ToString(CultureInfo.InvariantCulture), runner.GetScore());
    }

    /// <summary>
    /// Flies coins for a gold pick-up into the gold counter, which credits the gold: one coin per eighth of the
    /// level's goldDrop, rounded half to even, at most 8 and at least 2.
    /// </summary>
    public void GainGold(int gold, Vector3 pos)
    {
        goldGained += gold;
        var hud = Hud();
        if (hud is null)
        {
            Common.Log("AlienRunController.GainGold: no HUD; " + gold + " gold is not credited");
            return;
        }
        // The income upgrade adds its percent to every gold gain of the run.
        hud.GainGoldWithFlyEffect(pos, UpgradeEffects.WithIncome(gold), CoinCount(gold), false);
    }

    /// <summary>The number of coins that fly for <paramref name="gold"/>, between 2 and 8.</summary>
    public int CoinCount(int gold)
    {
        var row = GetLevelCfgCur();
        if (row is null)
        {
            Common.Log("AlienRunController.GainGold: no level row; the fewest coins fly");
            return 2;
        }
        var share = gold / (row.goldDrop * 0.125f);
        var n = share >= 8f ? 8 : (int)MathF.Round(share, MidpointRounding.ToEven);
        return n < 3 ? 2 : n;
    }

    /// <summary>Forgets a box (it is being destroyed).</summary>
    public void RemoveBox(Box box) => boxList.Remove(box);

    /// <summary>The level-success bursts, shown from the copies made with the level.</summary>
    public override void PlayLevelSucceedEffect(Vector3 pos, Vector3 right)
    {
        if (LevelSucceedEffect is null)
        {
            return;
        }
        var scale = new Vector3(LevelSucceedScale, LevelSucceedScale, LevelSucceedScale);
        for (var side = -1; side <= 1; side += 2)
        {
            ShowEffect(LevelSucceedEffect, pos + side * 6f * right, scale);
        }
    }

    /// <summary>A bullet impact at <paramref name="pos"/>, twice the template's size.</summary>
    public void PlayBulletHitEffect(Vector3 pos) => PlayEffect(bulletHitEffect, pos, 2f);

    /// <summary>A reward cube breaking at <paramref name="pos"/>, at the template's size.</summary>
    public void PlayRewardCubeBrokenEffect(Vector3 pos) => PlayEffect(rewardCubeBrokenEffect, pos, null);

    /// <summary>A powder cask exploding at <paramref name="pos"/>, 6.5 times the template's size.</summary>
    public void PlayPowderCaskExplosionEffect(Vector3 pos) => PlayEffect(powderCaskExplosionEffect, pos, 6.5f);

    // The effect copies that have played out, by template: a stream of shots striking plays one per hit.
    private readonly Dictionary<GameObject, List<GameObject>> effectPools = new();

    private void PlayEffect(GameObject? template, Vector3 pos, float? scale)
    {
        if (template is null)
        {
            return;
        }
        ShowEffect(template, pos, scale is { } s ? new Vector3(s, s, s) : template.transform.LocalScale);
    }

    /// <summary>
    /// Shows a copy of an effect at a world point with a local scale, under <paramref name="parent"/> (else under the
    /// controller). A one-shot effect that has played out is shown again instead of a new copy; a looping one is a
    /// new copy that goes after its time.
    /// </summary>
    public void ShowEffect(GameObject template, Vector3 pos, Vector3 scale, Transform? parent = null)
    {
        var under = parent ?? transform;
        var oneShot = template.GetComponent<ParticleSystem>() is { } system && !system.main.loop;
        if (!oneShot)
        {
            var looping = Instantiate(template, under);
            looping.AddComponent<ParticleAutoDestroy>();
            Place(looping, pos, scale);
            return;
        }
        var pool = EffectPool(template);
        GameObject? effect = null;
        while (effect is null && pool.Count > 0)
        {
            var last = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (last.Alive())
            {
                effect = last;
            }
        }
        if (effect is null)
        {
            effect = Instantiate(template, under);
            effect.AddComponent<PooledEffect>().pool = pool;
            Place(effect, pos, scale);
            return;
        }
        // Placed while hidden, so that it starts over where it is shown.
        if (effect.transform.parent != under)
        {
            effect.transform.SetParent(under, false);
        }
        Place(effect, pos, scale);
        effect.SetActive(true);
    }

    private static void Place(GameObject effect, Vector3 pos, Vector3 scale)
    {
        effect.transform.Position = pos;
        effect.transform.LocalScale = scale;
    }

    /// <summary>
    /// An upgrade was bought: sound 0, and for the four statistics a green tip of what the new level adds, rising
    /// from the middle of the screen.
    /// </summary>
    public void OnUpgradeItem(string item)
    {
        var tip = UpgradeTip(item);
        AudioManager.PlaySoundById(0, true);
        var hud = Hud();
        if (tip is null || hud is null)
        {
            return;
        }
        var (text, offsetY, toUiRoot) = tip.Value;
        var parent = toUiRoot ? UIManager.Instance?.uiRoot : null;
        // Screen points here grow downward: a tip placed above the middle has a smaller y.
        var pos = new Vector2(Touch.ScreenWidth / 2f, Touch.ScreenHeight / 2f - offsetY);
        hud.ShowTips(text, pos, TipGreen, Color.White, new Vector2(2f, 2f), 200f, 60, 1.2f, 0.1f, UpgradeTipKey, false, 0f, parent);
    }

    /// <summary>The tip of an upgrade: its text, its height above the middle of the screen and whether it goes under the UI root.</summary>
    private static (string Text, float OffsetY, bool ToUiRoot)? UpgradeTip(string item)
    {
        var user = UserModel.Instance;
        switch (item)
        {
            case "AttackSpeedLevel":
            {
                var rows = AllAttackSpeedCfg.Instance.AttackSpeedCfgs;
                var level = user.AttackSpeedLevel;
                if (!HasRows(rows.Count, level, "AttackSpeedCfg"))
                {
                    return null;
                }
                var gain = (rows[level].speed - rows[level - 1].speed) * 100f;
                return ("<size=35>ATTACK SPEED</size>+" + gain.ToString("0.0", CultureInfo.InvariantCulture), 200f, true);
            }
            case "DamageLevel":
            {
                var level = user.DamageLevel;
                if (!HasRows(AllDamageCfg.Instance.DamageCfgs.Count, level, "DamageCfg"))
                {
                    return null;
                }
                var gain = AlienRunPlayer.GetDamage(100, level) - AlienRunPlayer.GetDamage(100, level - 1);
                var whole = (int)MathF.Round(gain, MidpointRounding.ToEven);
                return ("<size=35>DAMAGE</size>+" + whole.ToString(CultureInfo.InvariantCulture), 200f, true);
            }
            case "HpLevel":
            {
                var level = user.HpLevel;
                var gain = AlienRunPlayer.GetHp(100, level) - AlienRunPlayer.GetHp(100, level - 1);
                return ("<size=35>HP MAX</size>+" + gain.ToString(CultureInfo.InvariantCulture), 0f, false);
            }
            case "IncomeLevel":
            {
                var rows = AllIncomeCfg.Instance.IncomeCfgs;
                var level = user.IncomeLevel;
                if (level < 0 || level >= rows.Count)
                {
                    Common.Log("AlienRunController.OnUpgradeItem: IncomeCfg has no row at level " + level);
                    return null;
                }
                return ("<size=35>INCOME</size>+" + rows[level].percent.ToString(CultureInfo.InvariantCulture) + "%", 0f, false);
            }
            default:
                // "Strength" and "Weapon" change the evolve player's legs and weapon; they show no tip.
                return null;
        }
    }

    // A gain compares the row of the new level with the one before it.
    private static bool HasRows(int count, int level, string table)
    {
        if (level >= 1 && level < count)
        {
            return true;
        }
        Common.Log("AlienRunController.OnUpgradeItem: " + table + " has no rows at levels " + (level - 1) + " and " + level);
        return false;
    }
}
