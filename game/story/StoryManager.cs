using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Table;

namespace Squirm.Game.Story;

/// <summary>
/// Plays a story episode between levels: the player walks into a small staged scene where the episode's character
/// waits, the camera cuts through the screen transition, the two talk in the chat panel, an episode with a special
/// scene moves there for the action button, and the episode ends on the story progress panel, whose continue button
/// starts the next level. Its object is the parent of the staged scenes and characters it makes; every way out of an
/// episode reloads the game scene, which throws them away.
/// </summary>
/// <remarks>
/// An episode starts after a level-complete panel: its <c>RestartGame</c> asks for the story check
/// (<see cref="RequestStoryCheck"/>), and in the next game scene, once the level is live, the episode of the level the
/// player moved on to plays before the run. The HUD's "Story" button replays episodes already reached.
/// Named points of a staged scene: "mainstart", "mainend", "otherstart", "Camera1", "Camera2"; of a special scene:
/// "mainstart_" + the player's model name (else "mainstart"), "otherstart", "Camera".
/// </remarks>
public class StoryManager : Component
{
    /// <summary>The line logged when an episode's character cannot be found or loaded.</summary>
    public const string MissingNpcLog = "-------------没有对应剧情NPC模型：";

    /// <summary>The live sequencer.</summary>
    public static StoryManager? ins;

    public UIStoryChat? uiStoryChat;
    public UILoveStory? uiLoveStory;
    public Button? actionButton;
    public Button? skipButton;

    /// <summary>The story rows, loaded on first use and kept for the process.</summary>
    public static List<StoryCfg>? storyCfgs;

    /// <summary>The chat rows, loaded on first use and kept for the process.</summary>
    public static List<StoryChatCfg>? storyChatCfgs;

    public Transform? npcTf;
    public Animator? npcAnimator;
    public Transform? curSceneTf;
    public bool isShowAction;
    public List<Sequence> sequences = new();

    /// <summary>The player character the episodes use when the game controller has none (the run game's creature has no legs to walk on in a scene).</summary>
    public string playerPath = StoryPlayer.ResourcePath;

    /// <summary>Seconds of the walk into a staged scene.</summary>
    public float walkTime = 3f;

    /// <summary>Set by a level-complete panel's restart: the next game scene plays the episode of its level.</summary>
    public static bool isCheckStoryPending;

    /// <summary>An episode to play from its start in the next game scene (the look-at scene, the HUD's replay).</summary>
    public static StoryCfg? pendingEpisode;

    private StoryCfg? executingCfg;
    private Actor? storyPlayer;
    private Actor? player;
    private Animator? playerAnimator;
    private Transform? camera1;
    private Transform? camera2;
    private Tween walk;
    private Vector3 walkLast;
    private Action? chatFinished;
    private Action? walkDone;
    private Action? walkStep;
    private Button? storyButton;
    private Action<GameController.GameState>? stateHandler;

    /// <summary>Whether an episode is being played now.</summary>
    public bool IsPlaying => executingCfg is not null;

    /// <summary>The episode being played, or none.</summary>
    public StoryCfg? ExecutingCfg => executingCfg;

    /// <summary>The player character of the episode being played, or none.</summary>
    public Actor? Player => player;

    protected override void Awake()
    {
        ins = this;
        actionButton?.onClick.AddListener(OnActionButtonClick);
        skipButton?.onClick.AddListener(Skip);
        if (actionButton is not null)
        {
            var pulse = DOTween.Sequence();
            pulse.Append(actionButton.transform.DOScale(new Vector3(0.9f, 0.9f, 1f), 1f))
                .Append(actionButton.transform.DOScale(Vector3.One, 1f))
                .SetLoops(-1);
            sequences.Add(pulse);
            actionButton.gameObject.SetActive(false);
        }
        skipButton?.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        // The HUD's "Story" button looks back on the episodes reached, while the level waits for its first touch.
        var hud = MainUI.ins.Alive() ? MainUI.ins : null;
        storyButton = hud is null ? null : Common.seekChildByName(hud.transform, MainUIView.StoryButtonName)?.GetComponent<Button>();
        if (storyButton is not null)
        {
            storyButton.onClick.AddListener(ShowStoryBook);
            stateHandler = OnGameStateChange;
            GameController.OnChangeGameState += stateHandler;
            storyButton.gameObject.SetActive(AnyEpisodeReached());
        }
    }

    private void OnGameStateChange(GameController.GameState state)
    {
        if (storyButton.Alive())
        {
            storyButton.gameObject.SetActive(state == GameController.GameState.None && AnyEpisodeReached());
        }
    }

    /// <summary>Opens the progress panel to look back: a reached episode's node plays it again.</summary>
    public void ShowStoryBook()
    {
        if (IsPlaying || !uiLoveStory.Alive() || GameController.ins?.GetState() != GameController.GameState.None)
        {
            return;
        }
        uiLoveStory.isReplay = true;
        uiLoveStory.gameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (stateHandler is not null)
        {
            GameController.OnChangeGameState -= stateHandler;
        }
        for (var i = sequences.Count - 1; i >= 0; i--)
        {
            sequences[i].Kill();
            sequences.RemoveAt(i);
        }
        walk.Kill();
        if (ReferenceEquals(ins, this))
        {
            ins = null;
        }
    }

    protected override void Update()
    {
        if (!isCheckStoryPending && pendingEpisode is null)
        {
            return;
        }
        // The episode waits until the level behind it is live, so that the run is ready when it hands back.
        var game = GameController.ins;
        if (!game.Alive() || game.GetState() != GameController.GameState.None)
        {
            return;
        }
        var episode = pendingEpisode;
        pendingEpisode = null;
        isCheckStoryPending = false;
        if (episode is not null)
        {
            PlayEpisode(episode);
        }
        else
        {
            CheckToExecuteStory();
        }
    }

    /// <summary>Asks the next game scene to play the episode of its level before the run (a level-complete panel's restart).</summary>
    public static void RequestStoryCheck() => isCheckStoryPending = true;

    /// <summary>The story rows, read from the story table on the first call.</summary>
    public static List<StoryCfg> GetStoryCfgs()
    {
        if (storyCfgs is null)
        {
            try
            {
                storyCfgs = StoryCfg.LoadBytes();
            }
            catch (TableLoadException e)
            {
                // Without the table there is no story; play goes on.
                Log.Error(e.Message);
                storyCfgs = new List<StoryCfg>();
            }
        }
        return storyCfgs;
    }

    /// <summary>The story row of an id (its position + 1), or none.</summary>
    public static StoryCfg? GetStoryCfgById(int id)
    {
        var cfgs = GetStoryCfgs();
        return id >= 1 && id - 1 < cfgs.Count ? cfgs[id - 1] : null;
    }

    /// <summary>The first story row, in file order, bound to the stored level id; none when the level has no episode.</summary>
    public static StoryCfg? GetTriggerStory()
    {
        var level = UserModel.Instance.LevelId;
        var cfgs = GetStoryCfgs();
        for (var i = 0; i < cfgs.Count; i++)
        {
            if (cfgs[i].whenToShow == level)
            {
                return cfgs[i];
            }
        }
        return null;
    }

    /// <summary>The chat row of an id (its position + 1), or none when the id is beyond the chat table.</summary>
    public static StoryChatCfg? GetStoryChatCfgById(int id)
    {
        if (storyChatCfgs is null)
        {
            try
            {
                storyChatCfgs = StoryChatCfg.LoadBytes();
            }
            catch (TableLoadException e)
            {
                Log.Error(e.Message);
                storyChatCfgs = new List<StoryChatCfg>();
            }
        }
        return id >= 1 && id - 1 < storyChatCfgs.Count ? storyChatCfgs[id - 1] : null;
    }

    /// <summary>Whether some episode is bound to a level the player has reached.</summary>
    public static bool AnyEpisodeReached()
    {
        var level = UserModel.Instance.LevelId;
        var cfgs = GetStoryCfgs();
        for (var i = 0; i < cfgs.Count; i++)
        {
            if (cfgs[i].whenToShow <= level)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Starts the episode of the current level; false when there is none or it cannot be staged.</summary>
    public bool CheckToExecuteStory()
    {
        var cfg = GetTriggerStory();
        return cfg is not null && PlayEpisode(cfg);
    }

    /// <summary>
    /// Opens an episode: stages its scene and character, starts the walk and takes the camera. False, with one log
    /// line, when its scene, its character or one of its chat rows is missing; nothing of the episode is left
    /// showing then, and play goes on.
    /// </summary>
    public bool PlayEpisode(StoryCfg cfg)
    {
        if (IsPlaying)
        {
            return false;
        }
        isShowAction = false;
        var scene = FindOrCreate(cfg.scene);
        if (scene is null)
        {
            Log.Error("StoryManager: episode " + cfg.id + " has no staged scene \"" + cfg.scene + "\"; it is skipped");
            return false;
        }
        var missingChat = FirstMissingChatId(cfg);
        if (missingChat != 0)
        {
            scene.gameObject.SetActive(false);
            Log.Error("StoryManager: episode " + cfg.id + " names chat id " + missingChat + ", which the chat table does not have; it is skipped");
            return false;
        }
        var npc = ResolveNpc(cfg.model);
        if (npc is null)
        {
            scene.gameObject.SetActive(false);
            Log.Error(MissingNpcLog + cfg.model);
            return false;
        }
        var actor = ResolvePlayer();
        if (actor is null)
        {
            scene.gameObject.SetActive(false);
            npc.gameObject.SetActive(false);
            Log.Error("StoryManager: there is no player character for episode " + cfg.id + " (\"" + playerPath + "\"); it is skipped");
            return false;
        }

        executingCfg = cfg;
        player = actor;
        playerAnimator = actor.GetComponentInChildren<Animator>(true);
        HideTheRun();

        var mainStart = Point(scene, "mainstart") ?? scene;
        var mainEnd = Point(scene, "mainend") ?? mainStart;
        var otherStart = Point(scene, "otherstart") ?? scene;
        camera1 = Point(scene, "Camera1");
        camera2 = Point(scene, "Camera2");

        PlaceAt(actor.transform, mainStart);
        actor.gameObject.SetActive(true);
        camera1?.gameObject.SetActive(true);
        camera2?.gameObject.SetActive(false);
        curSceneTf = scene;
        scene.gameObject.SetActive(true);

        npcTf = npc;
        PlaceAt(npc, otherStart);
        npc.gameObject.SetActive(true);
        npcAnimator = npc.GetComponentInChildren<Animator>(true);
        npcAnimator?.Play("npc stand");

        StartWalk(actor.transform, mainStart, mainEnd);
        playerAnimator?.Play("storywalk");
        this.DelayFrame(() => PlaceCamera(camera1));
        skipButton?.gameObject.SetActive(true);
        return true;
    }

    private int FirstMissingChatId(StoryCfg cfg)
    {
        var group = cfg.group;
        if (group is null)
        {
            return 0;
        }
        for (var i = 0; i < group.Count; i++)
        {
            if (GetStoryChatCfgById(group[i]) is null)
            {
                return group[i] == 0 ? -1 : group[i];
            }
        }
        return 0;
    }

    /// <summary>The character of a path: the current one when it has that name, else a child of that name, else a new instance.</summary>
    private Transform? ResolveNpc(string? model)
    {
        if (npcTf.Alive() && npcTf.gameObject.Name == model)
        {
            return npcTf;
        }
        if (npcTf.Alive())
        {
            npcTf.gameObject.SetActive(false);
        }
        return FindOrCreate(model);
    }

    /// <summary>A child of the sequencer named <paramref name="path"/>, or an instance of that resource made its child and named so.</summary>
    private Transform? FindOrCreate(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.Name == path)
            {
                return children[i];
            }
        }
        var template = Common.Load<GameObject>(path);
        if (template is null)
        {
            return null;
        }
        var made = Instantiate(template, transform);
        made.Name = path;
        return made.transform;
    }

    private Actor? ResolvePlayer()
    {
        var game = GameController.ins;
        if (game.Alive() && game.player.Alive())
        {
            return game.player;
        }
        if (storyPlayer.Alive())
        {
            return storyPlayer;
        }
        var made = FindOrCreate(playerPath);
        storyPlayer = made?.GetComponent<Actor>();
        return storyPlayer;
    }

    /// <summary>The creature waits out of sight and the HUD steps aside while the episode plays.</summary>
    private static void HideTheRun()
    {
        if (AlienRunPlayer.ins.Alive())
        {
            AlienRunPlayer.ins.gameObject.SetActive(false);
        }
        if (MainUI.ins.Alive())
        {
            MainUI.ins.gameObject.SetActive(false);
        }
    }

    private static Transform? Point(Transform scene, string name) => Common.seekChildByName(scene, name);

    private static void PlaceAt(Transform who, Transform point)
    {
        var body = who.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.isKinematic = true;
        }
        who.Position = point.Position;
        var forward = point.Forward;
        if (forward.LengthSquared() > 1e-8f)
        {
            who.Rotation = VectorMath.LookRotation(forward, Vector3.UnitY);
        }
    }

    private void StartWalk(Transform who, Transform start, Transform end)
    {
        walk.Kill();
        Span<Vector3> points = stackalloc Vector3[2];
        points[0] = start.Position + start.Forward * 2.5f;
        points[1] = end.Position;
        walkLast = who.Position;
        walkStep ??= FaceTheWalk;
        walkDone ??= OnWalkEnd;
        walk = who.DOPath(points, walkTime, 10).SetEase(Ease.Linear).OnUpdate(walkStep).OnComplete(walkDone);
    }

    private void FaceTheWalk()
    {
        if (!player.Alive())
        {
            return;
        }
        var now = player.transform.Position;
        var step = now - walkLast;
        walkLast = now;
        if (step.LengthSquared() > 1e-10f)
        {
            player.transform.Rotation = VectorMath.LookRotation(step, Vector3.UnitY);
        }
    }

    private void PlaceCamera(Transform? station)
    {
        var rig = GameController.ins.Alive() ? GameController.ins.virtualCamera : null;
        if (!rig.Alive() || station is null)
        {
            return;
        }
        rig.Follow = null;
        rig.LookAt = null;
        rig.transform.SetPositionAndRotation(station.Position, VectorMath.LookRotation(station.Forward, Vector3.UnitY));
        // The main camera takes the station at once, not after the rig's damping.
        var main = GameController.ins!.mainCamera;
        if (main.Alive())
        {
            main.transform.SetPositionAndRotation(rig.transform.Position, rig.transform.Rotation);
        }
    }

    private void OnWalkEnd()
    {
        if (executingCfg is null)
        {
            return;
        }
        playerAnimator?.SetTrigger("idleWin");
        RunTransition(ToChatCamera, StartChat);
    }

    private void ToChatCamera()
    {
        // The transition outlives a skipped episode's scene.
        if (!this.Alive() || executingCfg is null)
        {
            return;
        }
        PlaceCamera(camera2);
        camera1?.gameObject.SetActive(false);
        camera2?.gameObject.SetActive(true);
        if (player.Alive())
        {
            player.gameObject.SetActive(false);
        }
    }

    private void StartChat()
    {
        if (!this.Alive() || executingCfg is null || !uiStoryChat.Alive())
        {
            return;
        }
        chatFinished ??= OnChatFinished;
        uiStoryChat.StartStory(executingCfg, chatFinished);
    }

    /// <summary>The chat ran out of lines: on to the special scene once, else to the progress panel.</summary>
    private void OnChatFinished()
    {
        var cfg = executingCfg;
        if (cfg is null)
        {
            return;
        }
        if (!isShowAction && !string.IsNullOrEmpty(cfg.specialScene))
        {
            RunTransition(() =>
            {
                if (!this.Alive() || executingCfg is null)
                {
                    return;
                }
                curSceneTf?.gameObject.SetActive(false);
                uiStoryChat?.Clear();
                actionButton?.gameObject.SetActive(true);
                EnterSpecailScene(cfg);
            }, null);
            return;
        }
        uiStoryChat?.gameObject.SetActive(false);
        uiLoveStory?.gameObject.SetActive(true);
        skipButton?.gameObject.SetActive(false);
        camera2?.gameObject.SetActive(false);
        curSceneTf?.gameObject.SetActive(false);
        // The two leave with their scene, so that nobody stands in the sky behind the panel.
        npcTf?.gameObject.SetActive(false);
        if (player.Alive())
        {
            player.gameObject.SetActive(false);
        }
        SetSunVisible(true);
    }

    /// <summary>Moves the episode into its special scene, where the action button waits.</summary>
    public void EnterSpecailScene(StoryCfg cfg)
    {
        SetSunVisible(false);
        var parts = cfg.specialScene!.Split(';');
        var scene = FindOrCreate(parts[0]);
        if (scene is null)
        {
            // Nothing to act in: the episode goes on as if the action had been played.
            Log.Error("StoryManager: episode " + cfg.id + " has no special scene \"" + parts[0] + "\"; the action is left out");
            actionButton?.gameObject.SetActive(false);
            isShowAction = true;
            OnChatFinished();
            return;
        }
        var model = ModelName(player);
        var start = (model is null ? null : Point(scene, "mainstart_" + model)) ?? Point(scene, "mainstart") ?? scene;
        var otherStart = Point(scene, "otherstart") ?? scene;
        var station = Point(scene, "Camera");
        if (player.Alive())
        {
            PlaceAt(player.transform, start);
            player.gameObject.SetActive(true);
        }
        station?.gameObject.SetActive(true);
        curSceneTf = scene;
        scene.gameObject.SetActive(true);
        PlaceCamera(station);
        if (parts.Length == 2)
        {
            npcTf?.gameObject.SetActive(false);
            npcTf = FindOrCreate(parts[1]);
            if (npcTf is null)
            {
                Log.Error(MissingNpcLog + parts[1]);
            }
            else
            {
                npcTf.gameObject.SetActive(true);
            }
            npcAnimator = npcTf?.GetComponentInChildren<Animator>(true);
        }
        if (npcTf.Alive())
        {
            PlaceAt(npcTf, otherStart);
            npcAnimator?.Play("storySpecialIdle");
            npcAnimator?.SetFloat("actionIndex", cfg.actionIndex);
        }
        playerAnimator?.Play("storySpecialIdle");
        playerAnimator?.SetFloat("actionIndex", cfg.actionIndex);
        if (actionButton is not null && !string.IsNullOrEmpty(cfg.actionBtn))
        {
            var image = actionButton.GetComponent<Image>();
            var sprite = Common.Load<Sprite>("Textures/" + cfg.actionBtn);
            if (image is not null && sprite is not null)
            {
                image.sprite = sprite;
            }
        }
    }

    private static string? ModelName(Actor? who) => who switch
    {
        Player p when p.fbxTf.Alive() => p.fbxTf.gameObject.Name,
        StoryPlayer s when s.fbxTf.Alive() => s.fbxTf.gameObject.Name,
        _ => null,
    };

    /// <summary>Both characters act; half a second later the continue button leads on.</summary>
    private void OnActionButtonClick()
    {
        if (executingCfg is null)
        {
            return;
        }
        playerAnimator?.CrossFadeInFixedTime("storySpecialAction", 0.25f);
        npcAnimator?.CrossFadeInFixedTime("storySpecialAction", 0.25f);
        actionButton?.gameObject.SetActive(false);
        this.Delay(0.5f, () =>
        {
            isShowAction = true;
            uiStoryChat?.ShowContinueButton();
        });
    }

    /// <summary>Leaves the episode at once and starts the next level.</summary>
    public void Skip()
    {
        curSceneTf?.gameObject.SetActive(false);
        if (uiStoryChat.Alive())
        {
            uiStoryChat.Clear();
            uiStoryChat.gameObject.SetActive(false);
        }
        LeaveToNextLevel();
        skipButton?.gameObject.SetActive(false);
        SetSunVisible(true);
    }

    /// <summary>Ends the episode: the next level loads (without a second story check) and an interstitial is offered.</summary>
    public void LeaveToNextLevel()
    {
        walk.Kill();
        executingCfg = null;
        GameController.ins?.RestartGame(true, false, false);
        GameAd.Instance?.OnShowInterstitialAd(UserModel.Instance.LevelId, false, true);
    }

    private void RunTransition(Action closed, Action? opened)
    {
        var transition = UISceneTransition.ins.Alive() ? UISceneTransition.ins : UISceneTransition.CreateOverlay();
        if (transition is null)
        {
            // Without the overlay the cut is immediate.
            closed();
            opened?.Invoke();
            return;
        }
        transition.ShowTransitionEffect(closed, opened);
    }

    private void SetSunVisible(bool visible)
    {
        var main = GameController.ins.Alive() ? GameController.ins.mainCamera : null;
        if (main.Alive() && Common.seekChildByName(main.transform, "Directional Light") is { } sun)
        {
            sun.gameObject.SetActive(visible);
        }
    }
}
