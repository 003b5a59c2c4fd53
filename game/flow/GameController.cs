using System.Collections;
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Table;

namespace Squirm.Game.Flow;

/// <summary>
/// The driver of one level attempt in the game scene: builds the level the saved progress points to, runs the
/// attempt's states (loading, waiting for the first touch, playing, finished), schedules the result panel once the
/// player wins or dies, and reloads the scene for the next attempt. Every attempt is a fresh load of the scene;
/// only the store and static fields carry over.
/// </summary>
public class GameController : Component
{
    /// <summary>The states of one level attempt.</summary>
    public enum GameState
    {
        /// <summary>The level is built and shown; waiting for the player's first touch.</summary>
        None = 0,

        /// <summary>Count-down before play; no path of the game enters it.</summary>
        Ready = 1,

        /// <summary>The level is being played.</summary>
        Gaming = 2,

        /// <summary>The player has won or died; a result panel is pending or shown.</summary>
        End = 3,

        /// <summary>The level is being built.</summary>
        Loading = 4,
    }

    /// <summary>The scene every attempt loads.</summary>
    public const string GameSceneName = "GameScene";

    /// <summary>The name of the child that holds the live level.</summary>
    public const string BuildingsNodeName = "BuildingsNode";

    /// <summary>The live controller: set when a controller is created, replaced by the next scene's.</summary>
    public static GameController? ins;

    /// <summary>Notified of every state change, before the new state is stored.</summary>
    public static event Action<GameState>? OnChangeGameState;

    /// <summary>Remaining count-down of <see cref="GameState.Ready"/>, seconds.</summary>
    public float m_readyTime;

    /// <summary>Parent of the live level: the child named "BuildingsNode".</summary>
    public Transform? buildingsNode;

    /// <summary>Loading is complete only once <see cref="player"/> is set.</summary>
    public bool isNeedPlayer;

    /// <summary>The character watched for Dead and Win; may be empty.</summary>
    public Actor? player;

    /// <summary>The current state.</summary>
    public GameState m_state = GameState.None;

    /// <summary>The scene camera.</summary>
    public Camera? mainCamera;

    /// <summary>The follow camera of the camera rig; it follows and looks at <see cref="player"/> once loading ends.</summary>
    public FollowCamera? virtualCamera;

    /// <summary>The interface sprite atlas (loaded from "UI Sprite Atlas" when the scene leaves it empty); read by the level bar.</summary>
    public SpriteAtlas? atlas;

    /// <summary>The pending result-panel sequences.</summary>
    public List<Sequence> sequences = new();

    /// <summary>The live level.</summary>
    public Level? levelCur;

    /// <summary>The level-success effect, spawned by the player classes.</summary>
    public GameObject? LevelSucceedEffect;

    /// <summary>Two bursts of the level-success effect, 6 units either side of a point along <paramref name="right"/>.</summary>
    public virtual void PlayLevelSucceedEffect(Vector3 pos, Vector3 right)
    {
        if (LevelSucceedEffect is null)
        {
            return;
        }
        for (var side = -1; side <= 1; side += 2)
        {
            var effect = Instantiate(LevelSucceedEffect);
            effect.transform.Position = pos + side * 6f * right;
            effect.transform.LocalScale = new Vector3(LevelSucceedScale, LevelSucceedScale, LevelSucceedScale);
            effect.AddComponent<ParticleAutoDestroy>();
        }
    }

    /// <summary>The size of the level-success bursts against their template.</summary>
    public const float LevelSucceedScale = 3.2f;

    /// <summary>The cross-promotion object; optional.</summary>
    public GameObject? crossPromoObj;

    public string mainUIPath = "UI/MainUI";
    public string failUIPath = "UI/FailPanel";
    public string settleUIPath = "UI/SettlePanel";

    /// <summary>A level built ahead and kept inactive until <see cref="ActiveCacheLevel"/>.</summary>
    public GameObject? cacheLevelObj;

    /// <summary>The reusable one-second wait of the network poll.</summary>
    public WaitForSeconds waitForSeconds = new(1f);

    /// <summary>The text of the loading overlay while the level is built.</summary>
    public const string LoadingTips = "LOADING";

    private Coroutine? netPoll;

    // The HUD whose exit button this controller listens to, and the handler (the most derived override).
    private MainUI? exitButtonHud;
    private Action? exitButtonHandler;

    public GameState GetState() => m_state;

    protected override void Awake()
    {
        ins = this;
        // The physics that play reaches later is compiled beside the load, on a scratch world, once per process.
        PhysicsWarmUp.Start();
        buildingsNode = FindDirectChild(BuildingsNodeName);
        if (buildingsNode is null)
        {
            buildingsNode = new GameObject(BuildingsNodeName, transform).transform;
        }
        Engine.Time.TargetFrameRate = 60;
        SetState(GameState.Loading);
        atlas ??= Common.Load<SpriteAtlas>(Common.UiAtlasPath);
        // The engine's input tracks a single finger, which is all the game wants.
        SetCrossPromoObjState(true);
        // The views of the last attempt go; the HUD opens under its loading overlay.
        var views = UIManager.Instance;
        if (views is not null)
        {
            views.RemoveAllView();
            OpenView(mainUIPath);
            views.ShowLoadingTips(LoadingTips);
        }
    }

    protected override void OnEnable()
    {
        IAPHelper.OnBuySuccess += OnBuySuccess;
        IAPHelper.OnRestorePurchases += OnRestorePurchases;
        if (MainUI.ins.Alive())
        {
            exitButtonHandler ??= OnExitButtonClick;
            exitButtonHud = MainUI.ins;
            exitButtonHud.OnExitButtonClick += exitButtonHandler;
        }
    }

    protected override void OnDisable()
    {
        IAPHelper.OnBuySuccess -= OnBuySuccess;
        IAPHelper.OnRestorePurchases -= OnRestorePurchases;
        if (exitButtonHud is not null)
        {
            exitButtonHud.OnExitButtonClick -= exitButtonHandler;
            exitButtonHud = null;
        }
    }

    /// <summary>Changes the state; setting the current state again does nothing at all.</summary>
    public virtual void SetState(GameState state)
    {
        if (state == m_state)
        {
            return;
        }
        OnChangeGameState?.Invoke(state);
        m_state = state;
        switch (state)
        {
            case GameState.Loading:
                InitGame();
                break;
            case GameState.Gaming:
                DataManager.ResetLevelCounters();
                SdkHelper.OnGameStarted(UserModel.Instance.LevelId);
                HudGuide()?.SetFingerVisiable(false);
                Hud()?.SetExitBtnVisible(true);
                SetBtnNode(false);
                break;
            case GameState.Ready:
                m_readyTime = 2f;
                break;
        }
    }

    /// <summary>Uses a level placed under the buildings node by hand, or builds the level of the saved progress.</summary>
    protected virtual void InitGame()
    {
        var placed = buildingsNode!.gameObject.GetComponentInChildren<Level>();
        if (placed is not null)
        {
            levelCur = placed;
            return;
        }
        var loadLevel = GMSettings.Instance.loadLevel;
        var index = loadLevel == -1 ? UserModel.Instance.LevelId : loadLevel - 1;
        LoadLevel(index);
        ActiveCacheLevel();
    }

    /// <summary>Builds the level of a 0-based level index into the cache.</summary>
    protected virtual void LoadLevel(int levelId) => LoadLevelByCfgId(ConvertToLevelCfgId(levelId, 0));

    /// <summary>
    /// The 1-based config id of a 0-based level index: past the last row the levels repeat from row
    /// <paramref name="startRepeatLevelId"/> + 1.
    /// </summary>
    public virtual int ConvertToLevelCfgId(int levelId, int startRepeatLevelId = 0)
    {
        var n = AllLevelCfg.Instance.LevelCfgs.Count;
        if (levelId >= n)
        {
            levelId = startRepeatLevelId + (levelId - startRepeatLevelId) % (n - startRepeatLevelId);
        }
        return levelId + 1;
    }

    /// <summary>Builds the level of a config id into the cache, unless the cache already holds it.</summary>
    protected virtual void LoadLevelByCfgId(int levelCfgId)
    {
        var cfg = AllLevelCfg.Instance.GetLevelCfgById(levelCfgId);
        if (cfg is null)
        {
            Log.Error("LevelCfg has no row with id " + levelCfgId + "; no level is built");
            return;
        }
        if (cacheLevelObj.Alive())
        {
            var cached = cacheLevelObj.GetComponentInChildren<Level>(true);
            if (cached?.levelCfg is not null && cached.levelCfg.id == cfg.id)
            {
                return;
            }
            Destroy(cacheLevelObj);
            cacheLevelObj = null;
        }
        cacheLevelObj = CreateLevelByCfgId(levelCfgId);
        var level = cacheLevelObj.GetComponentInChildren<Level>(true);
        if (level is not null)
        {
            level.levelCfg = cfg;
        }
        cacheLevelObj.SetActive(false);
    }

    protected virtual GameObject CreateLevelByCfgId(int cfgId) => Level.CreateLevel(cfgId);

    /// <summary>Moves the cached level under the buildings node, shows it and makes it the live level.</summary>
    protected virtual void ActiveCacheLevel()
    {
        if (ShowCachedLevel())
        {
            levelCur = buildingsNode!.gameObject.GetComponentInChildren<Level>();
        }
    }

    /// <summary>Parents the cached level under the buildings node, activates it and forgets it as cache; false when there is none.</summary>
    protected bool ShowCachedLevel()
    {
        if (!cacheLevelObj.Alive())
        {
            return false;
        }
        cacheLevelObj.transform.SetParent(buildingsNode);
        cacheLevelObj.SetActive(true);
        cacheLevelObj = null;
        return true;
    }

    /// <summary>Destroys the levels under the buildings node and shows the cached one.</summary>
    public virtual void ResetLevel()
    {
        var children = buildingsNode!.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].gameObject;
            // Destruction waits for the end of the frame; hidden now, the old level is not taken for the new one.
            child.SetActive(false);
            Destroy(child);
        }
        ActiveCacheLevel();
    }

    /// <summary>
    /// Starts loading the game scene again. After a won level with <paramref name="isCheckStory"/> the next scene
    /// first plays the story episode of the level the player moves on to, if it has one; the skin-room flag changes
    /// nothing.
    /// </summary>
    public virtual void RestartGame(bool isWin = false, bool isCheckStory = true, bool isCheckEnterSkinRoom = false)
    {
        if (isWin && isCheckStory)
        {
            Story.StoryManager.RequestStoryCheck();
        }
        Engine.Scenes.LoadSceneAsync(GameSceneName);
    }

    protected override void Update()
    {
        switch (m_state)
        {
            case GameState.Ready:
                m_readyTime -= Time.DeltaTime;
                if (m_readyTime <= 0f)
                {
                    SetState(GameState.Gaming);
                }
                break;
            case GameState.Gaming:
                if (player.Alive() && player.m_state == Actor.State.Dead)
                {
                    PopFail(1f);
                }
                else if (player.Alive() && player.m_state == Actor.State.Win)
                {
                    PopSettle(1f);
                }
                break;
            case GameState.Loading:
                if (levelCur.Alive() && (!isNeedPlayer || player.Alive()))
                {
                    EndLoading();
                }
                if (!levelCur.Alive())
                {
                    levelCur = buildingsNode!.gameObject.GetComponentInChildren<Level>();
                }
                break;
        }
    }

    protected override void OnDestroy()
    {
        // A panel whose delay had not run out never opens once the scene is gone.
        for (var i = 0; i < sequences.Count; i++)
        {
            sequences[i].Kill();
        }
        sequences.Clear();
    }

    /// <summary>
    /// The level is live: the follow camera takes the player, the player shows, the guide finger shows, the loading
    /// overlay goes, and the attempt waits for the first touch.
    /// </summary>
    protected void EndLoading()
    {
        if (virtualCamera.Alive() && player.Alive())
        {
            virtualCamera.Follow = player.transform;
            virtualCamera.LookAt = player.transform;
        }
        if (player.Alive())
        {
            player.gameObject.SetActive(true);
        }
        HudGuide()?.SetFingerVisiable(true);
        UIManager.Instance?.HideLoadingTips();
        // The level is built and nothing moves until the first touch: what the load made is collected now, not
        // in the first frames of play.
        HeapSettle.AfterLoad();
        SetState(GameState.None);
        CheckNetState();
    }

    /// <summary>Only while playing: the camera lets go, the level is reported as failed and starts again.</summary>
    protected virtual void OnExitButtonClick()
    {
        if (m_state != GameState.Gaming)
        {
            return;
        }
        if (virtualCamera.Alive())
        {
            virtualCamera.Follow = null;
            virtualCamera.LookAt = null;
        }
        SdkHelper.OnGameFinished(false, UserModel.Instance.LevelId);
        RestartGame(false, true, false);
    }

    /// <summary>
    /// Ends the attempt as won. Halfway through <paramref name="delay"/> an interstitial is asked for when the A/B
    /// value "Ad" has "O" second; at its end the level is reported as completed and the level-complete panel opens.
    /// </summary>
    protected virtual void PopSettle(float delay = 1f)
    {
        var sequence = DOTween.Sequence();
        sequence.AppendInterval(delay / 2f)
            .AppendCallback(() =>
            {
                var ad = LoadManager.GetABTestValueByKey("Ad");
                if (ad is { Length: >= 2 } && ad[1] == 'O')
                {
                    GameAd.Instance?.OnShowInterstitialAd(UserModel.Instance.LevelId + 1, false, true);
                }
            })
            .AppendInterval(delay / 2f)
            .AppendCallback(() =>
            {
                sequences.Remove(sequence);
                SdkHelper.OnGameFinished(true, UserModel.Instance.LevelId);
                // The gold, record and play time saved during the run are on the disk before the result shows.
                Prefs.Sync();
                OpenView(settleUIPath);
            });
        sequences.Add(sequence);
        SetState(GameState.End);
    }

    /// <summary>Ends the attempt as lost: after <paramref name="delay"/> the level-failed panel opens (it reports the failure itself).</summary>
    protected virtual void PopFail(float delay = 1f)
    {
        var sequence = DOTween.Sequence();
        sequence.AppendInterval(delay)
            .AppendCallback(() =>
            {
                sequences.Remove(sequence);
                Prefs.Sync();
                OpenView(failUIPath);
            });
        sequences.Add(sequence);
        SetState(GameState.End);
    }

    /// <summary>
    /// Opens the view at <paramref name="path"/> through the view manager. The debug log says which; a view whose
    /// asset is missing is logged as an error and nothing opens.
    /// </summary>
    protected GameObject? OpenView(string path)
    {
        var views = UIManager.Instance;
        if (views is null)
        {
            return null;
        }
        if (Common.Load<GameObject>(path) is null)
        {
            Log.Error("GameController: the view \"" + path + "\" is missing; nothing opens");
            return null;
        }
        Common.Log("GameController: opens the view " + path);
        return views.AddView(path);
    }

    /// <summary>Shows or hides the guide's finger and the track it moves along.</summary>
    public void SetBtnNode(bool isVisible) => HudGuide()?.SetFingerVisiable(isVisible);

    /// <summary>The live HUD, or nothing.</summary>
    protected static MainUI? Hud() => MainUI.ins.Alive() ? MainUI.ins : null;

    /// <summary>The live HUD's finger hints, or nothing.</summary>
    protected static Guide? HudGuide() => Hud()?.guideComp is { } guide && guide.Alive() ? guide : null;

    /// <summary>Shows the cross-promotion object exactly when asked to and ads are not switched off.</summary>
    public void SetCrossPromoObjState(bool isVisible)
    {
        if (crossPromoObj.Alive())
        {
            crossPromoObj.SetActive(isVisible && !IAPHelper.Instance.IsNoAd);
        }
    }

    private void OnBuySuccess()
    {
        GameAd.Instance?.OnHideBannerAd();
        SetCrossPromoObjState(false);
    }

    private void OnRestorePurchases()
    {
        if (IAPHelper.Instance.IsNoAd)
        {
            OnBuySuccess();
        }
    }

    /// <summary>Without a network, polls once a second until one is reachable (the poll shows nothing).</summary>
    protected void CheckNetState()
    {
        if (NetworkState.Reachability != NetworkReachability.NotReachable)
        {
            return;
        }
        StopCoroutine(netPoll);
        netPoll = StartCoroutine(PollNetwork());
    }

    private IEnumerator PollNetwork()
    {
        do
        {
            yield return waitForSeconds;
        }
        while (NetworkState.Reachability == NetworkReachability.NotReachable);
        netPoll = null;
    }

    private Transform? FindDirectChild(string name)
    {
        foreach (var child in transform.Children)
        {
            if (child.gameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }
}
