/*
 * Checks the character prefabs, animator controllers and clips that CharacterKit registers, using
 * the repository's real assets folder and CSV tables. xUnit builds a new instance for each test
 * case, so each gets its own TestEngine, with its resource folder set and the kit registered by
 * the constructor, and Dispose ends that engine. Most tests spawn a figure by resource path,
 * inspect its children and animators, then set triggers and step time with t.Frames, where 60
 * frames count as one second. The last tests build the whole showcase stage and watch it cycle.
 * Parameter and state names are compared as exact strings, so renaming one in an asset has to be
 * matched here.
 */
using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Data;
using Xunit;

namespace Squirm.Tests.Characters;

/// <summary>Catches animation events on a figure's animator object.</summary>
public sealed class EventLog : Component
{
    /// <summary>
    /// Appended in order of arrival with repeats kept, so comparing the whole list checks the
    /// number and the order of the events at once.
    /// </summary>
    public readonly List<string> names = new();

    public void OnAnimationEventListener(string name) => names.Add(name);
}

public sealed class CharacterKitTests : IDisposable
{
    /// <summary>
    /// Static because AnimationDocuments needs it before a test instance exists. The constructor
    /// gives the engine the same root, so paths listed relative to it are also load paths.
    /// </summary>
    private static readonly string Resources = Path.Combine(RepoPaths.Root, "assets", "resources");
    private readonly TestEngine t = new();

    public CharacterKitTests()
    {
        t.Engine.Resources.Files = new FolderResourceFiles(Resources);
        CharacterKit.Register(t.Engine);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Yields one case per file under Animations at whatever depth, so a new asset is tested
    /// without editing this class. Backslashes become slashes, which gives the same case names and
    /// resource paths on Windows as elsewhere.
    /// </summary>
    public static TheoryData<string> AnimationDocuments()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Resources, "Animations"), "*.*", SearchOption.AllDirectories))
        {
            data.Add(Path.GetRelativePath(Resources, file).Replace('\\', '/'));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AnimationDocuments))]
    public void EveryClipAndControllerOfTheKitReadsWithoutAProblem(string file)
    {
        // Load takes resource paths without an extension, so "Animations/X.controller" is loaded
        // as "Animations/X"; the extension only chooses the type to ask for.
        var path = Path.ChangeExtension(file, null);
        // Must be listening before the load, since problems found while reading are reported
        // through the log rather than by the returned asset.
        using var log = new LogLines();
        var asset = file.EndsWith(".controller", StringComparison.Ordinal)
            ? (object?)t.Engine.Resources.Load<RuntimeAnimatorController>(path)
            : t.Engine.Resources.Load<AnimationClip>(path);
        Assert.NotNull(asset);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Clones the loaded prefab and switches the copy on explicitly, so a test doesn't depend on
    /// whether the prefab itself is stored active. A path that loads nothing fails here and not in
    /// a later assertion.
    /// </summary>
    private GameObject Spawn(string path)
    {
        var copy = EngineObject.Instantiate(t.Engine.Resources.Load<GameObject>(path)!);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>
    /// Checks for presence only: a controller may have further parameters without failing.
    /// </summary>
    private static void HasParameters(Animator animator, params string[] names)
    {
        foreach (var name in names)
        {
            Assert.Contains(animator.parameters, p => p.name == name);
        }
    }

    /// <summary>
    /// States are looked up by name hash on one layer, so a state that exists only on another layer
    /// doesn't count.
    /// </summary>
    private static void HasStates(Animator animator, int layer, params string[] names)
    {
        foreach (var name in names)
        {
            Assert.True(animator.HasState(layer, Animator.StringToHash(name)), $"{animator.gameObject.Name} has no state {name} on layer {layer}");
        }
    }

    [Fact]
    public void TheFighterHasItsFourFormsSixStingersMuzzlesAndNamedParts()
    {
        var fighter = Spawn(CharacterKit.FighterPath);
        Assert.Equal("PersonPlayer", fighter.Name);
        Assert.NotNull(fighter.GetComponent<Collider>());
        foreach (var (form, _, _, _) in CharacterKit.FighterForms)
        {
            var model = fighter.transform.Find(form)!;
            var animator = model.GetComponent<Animator>()!;
            Assert.NotNull(model.Find(MixamoRig.Hips));
            // Pins the index of the upper-body layer, because the state checks below pass a
            // literal 1.
            Assert.Equal(1, animator.GetLayerIndex("UpperBody"));
            HasParameters(animator, "run", "walk", "idle", "win", "behit", "dead", "hit", "Blend", "hitSpeedMul");
            HasStates(animator, 1, "hitLoop", "idle");
            Assert.Contains(animator.runtimeAnimatorController!.animationClips, c => c.Name == "GloopHit");
        }
        // Exactly one animator on an object named GloopPlayer... may turn up in the child search,
        // so a spawn that exposes two such forms together, or none, fails.
        Assert.Single(fighter.GetComponentsInChildren<Animator>(), a => a.gameObject.Name.StartsWith("GloopPlayer", StringComparison.Ordinal));
        // Stingers are numbered from 1, so the loop runs up to and including the count: Telson1,
        // Telson2 and so on.
        for (var i = 1; i <= CharacterKit.Stingers; i++)
        {
            var telson = fighter.transform.Find("Telson" + i)!;
            Assert.NotNull(Common.seekChildByName(telson, "FiringPoint"));
            var animator = telson.GetComponent<Animator>()!;
            HasParameters(animator, "shoot", "idle", "isAttackLoop", "shootSpeedMul");
            // The clip and the event inside it are both called "shoot". The single clip must carry
            // the event, which the strike test below then counts.
            var shoot = Assert.Single(animator.runtimeAnimatorController!.animationClips, c => c.Name == "shoot");
            Assert.Contains(shoot.Events, e => e.Name == "shoot");
        }
        var range = fighter.transform.Find("AttackRange")!.GetComponent<Collider>()!;
        Assert.True(range.isTrigger);
        foreach (var part in new[] { "duciqun", "LZhua", "RZhua", "BulletGenPoint1" })
        {
            Assert.NotNull(fighter.transform.Find(part));
        }
    }

    /// <summary>
    /// Fires one trigger and allows a full second, so the exact list fails both when the event is
    /// missing and when the strike repeats by itself. Only then is the loop flag set, to show that
    /// the same trigger now leads to shootLoop.
    /// </summary>
    [Fact]
    public void AStingerStrikesOnShootAndItsEventReachesItsObjectOncePerStrike()
    {
        var fighter = Spawn(CharacterKit.FighterPath);
        var telson = fighter.transform.Find("Telson1")!.gameObject;
        telson.SetActive(true);
        var log = telson.AddComponent<EventLog>();
        var animator = telson.GetComponent<Animator>()!;
        t.Frames(2);
        animator.SetTrigger("shoot");
        t.Frames(60);
        Assert.Equal(new[] { "shoot" }, log.names);
        // In continuous fire the stinger strikes over and over.
        animator.SetBool("isAttackLoop", true);
        animator.SetTrigger("shoot");
        t.Frames(3);
        // Three frames after the trigger the animator may still be blending, so shootLoop counts
        // either as the current state or as the one being entered.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("shootLoop") || animator.GetNextAnimatorStateInfo(0).IsName("shootLoop"));
    }

    /// <summary>
    /// One "hit" trigger must play both claws within 70 frames, a little over a second; the list
    /// comparison also fixes left before right.
    /// </summary>
    [Fact]
    public void TheFightersClawRaisesLeftHitThenRightHit()
    {
        var fighter = Spawn(CharacterKit.FighterPath);
        var model = fighter.transform.Find("GloopPlayerNom")!.gameObject;
        var log = model.AddComponent<EventLog>();
        t.Frames(2);
        model.GetComponent<Animator>()!.SetTrigger("hit");
        t.Frames(70);
        Assert.Equal(new[] { "LeftHit", "RightHit" }, log.names);
    }

    public static TheoryData<string> MonsterPaths()
    {
        var data = new TheoryData<string>();
        foreach (var (path, _) in CharacterKit.Monsters)
        {
            data.Add(path);
        }
        // The money carrier is added after the table's monsters so that it has to meet the same
        // rig, gauge and animator checks.
        data.Add(CharacterKit.HoldMoneyMonsterPath);
        return data;
    }

    [Theory]
    [MemberData(nameof(MonsterPaths))]
    public void MonstersCarryTheirRigTheirGaugeAndTheirAnimator(string path)
    {
        var monster = Spawn(path);
        Assert.Equal("Monster", monster.Tag);
        Assert.Equal(GameLayers.AI, monster.Layer);
        Assert.NotNull(Common.seekChildByName(monster.transform, MixamoRig.Hips));
        Assert.NotNull(monster.transform.Find("Gauge"));
        var animator = monster.GetComponentInChildren<Animator>()!;
        HasParameters(animator, "run", "idle", "hit", "behit", "dead", "isMirror", "Blend", "hitSpeedMul");
        HasStates(animator, 1, "hit", "hitLoop", "behit", "hold", "idle");
        Assert.Contains(animator.runtimeAnimatorController!.animationClips, c => c.Name == "MonsterHit");
    }

    [Fact]
    public void TheCashBoxHasItsOwnAnimatorThatOpensTheLid()
    {
        var monster = Spawn(CharacterKit.HoldMoneyMonsterPath);
        var box = Common.seekChildByName(monster.transform, "CashBox")!;
        var animator = box.GetComponent<Animator>()!;
        // The monster test above fetches the body's animator with this same child search, so the
        // search must not come upon the box's animator first.
        Assert.NotSame(monster.GetComponentInChildren<Animator>(), animator);
        var lid = box.Find("Lid")!;
        t.Frames(2);
        var shut = lid.LocalRotation;
        animator.SetTrigger("open");
        t.Frames(12);
        // The dot of two unit quaternions is the cosine of half the angle between them. 0.8 is a
        // half angle of about 37 degrees, so the lid must be some 74 degrees open after 12 frames.
        Assert.True(Quaternion.Dot(shut, lid.LocalRotation) < 0.8f, "the lid swings open");
        t.Frames(60);
        // The absolute value is needed because q and -q are the same rotation; above 0.999 leaves
        // about 5 degrees of play.
        Assert.True(MathF.Abs(Quaternion.Dot(shut, lid.LocalRotation)) > 0.999f, "and shuts again");
    }

    /// <summary>
    /// Plays the death animation part of the way, hands the figure to physics and follows it down.
    /// The floor slab is 1 high and centred at -0.5, which puts its top at y = 0, the level the
    /// final heights are measured against.
    /// </summary>
    [Fact]
    public void TheBossFallsAsARagdollFromItsHipsWithoutAJumpAndRestsOnTheFloor()
    {
        var floor = new GameObject("Floor") { Layer = GameLayers.Ground };
        floor.transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.transform.LocalScale = new Vector3(30f, 1f, 30f);
        floor.AddComponent<BoxCollider>();
        var boss = Spawn(CharacterKit.BossPath);
        var ragdoll = boss.GetComponent<Ragdoll>()!;
        var hips = Common.seekChildByName(boss.transform, MixamoRig.Hips)!;
        Assert.Equal(MixamoRig.Hips, ragdoll.Bones[0].gameObject.Name);
        Assert.Same(boss.transform.Find("Model")!.GetComponent<Animator>(), ragdoll.animator);
        var animator = ragdoll.animator!;
        t.Frames(2);
        animator.SetTrigger("dead");
        t.Frames(20);
        // The pose is recorded right before GoLimp, so the comparison one frame later isolates the
        // handover: physics must start from the animated pose, with each bone moving less than
        // 0.15.
        var before = new Vector3[ragdoll.Bones.Count];
        for (var i = 0; i < before.Length; i++)
        {
            before[i] = ragdoll.Bones[i].transform.Position;
        }
        ragdoll.GoLimp();
        t.Frames(1);
        for (var i = 0; i < before.Length; i++)
        {
            Assert.True(Vector3.Distance(before[i], ragdoll.Bones[i].transform.Position) < 0.15f, $"{ragdoll.Bones[i].gameObject.Name} jumped");
        }
        // Four seconds for the body to settle. The animator must be off by then, or it would go on
        // posing the bones that physics moves.
        t.Frames(240);
        Assert.False(animator.enabled);
        foreach (var bone in ragdoll.Bones)
        {
            Assert.True(bone.transform.Position.Y > -0.1f, $"{bone.gameObject.Name} sank to {bone.transform.Position.Y}");
        }
        Assert.True(hips.Position.Y < 1f, $"the hips came down to {hips.Position.Y}");
    }

    [Fact]
    public void EveryRoleOfTheRoleTableHasItsHumanAndUpperBodyModels()
    {
        // The header row and blank lines are dropped. Cells are split on plain commas, and the
        // third one is the model path, to which "UpperBody" is appended for the second figure.
        var roles = File.ReadAllLines(Path.Combine(RepoPaths.Root, "assets", "tables", "RoleCfg.csv")).Skip(1).Where(l => l.Length > 0).ToList();
        Assert.NotEmpty(roles);
        foreach (var line in roles)
        {
            var model = line.Split(',')[2];
            var human = Spawn(model);
            Assert.NotNull(human.transform.Find("node"));
            var animator = human.GetComponentInChildren<Animator>()!;
            HasParameters(animator, "run", "idle", "jump", "hit", "kick", "behit", "dead");
            HasStates(animator, 0, "attack");
            Assert.Contains(animator.runtimeAnimatorController!.animationClips, c => c.Events.Any(e => e.Name == "LeftHit"));
            var upper = Spawn(model + "UpperBody");
            HasParameters(upper.GetComponentInChildren<Animator>()!, "run", "idle", "jump", "hit", "behit");
        }
    }

    [Fact]
    public void EveryStoryCharacterTheStoryTableNamesCanBeLoadedAndActs()
    {
        // A set, so a character named in several story rows is spawned once.
        var paths = new HashSet<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(RepoPaths.Root, "assets", "tables", "StoryCfg.csv")).Skip(1))
        {
            var cells = line.Split(',');
            // The sixth cell is read below, so shorter rows, blank ones included, are passed over.
            if (cells.Length < 6)
            {
                continue;
            }
            paths.Add(cells[2]);
            // The sixth cell names a further character only in the form "a;b", where b is the
            // path. An empty cell splits into one part and adds nothing.
            var special = cells[5].Split(';');
            if (special.Length == 2)
            {
                paths.Add(special[1]);
            }
        }
        Assert.NotEmpty(paths);
        foreach (var path in paths)
        {
            Assert.True(t.Engine.Resources.Load<GameObject>(path) is not null, "no story character at " + path);
            var npc = Spawn(path);
            var animator = npc.GetComponentInChildren<Animator>()!;
            HasParameters(animator, "actionIndex", "idleWin");
            HasStates(animator, 0, "npc stand", "storywalk", "storySpecialIdle", "storySpecialAction", "idleWin");
        }
    }

    [Fact]
    public void TheShowcaseBuildsEveryFigureAndCyclesThem()
    {
        var show = CharactersScene.BuildStage();
        // The terms add up to 31, the least number of entries the stage may have.
        Assert.True(show.entries.Count >= 6 + 1 + 1 + 4 + 5 + 1 + 3 + 3 + 7);
        t.Frames(2);
        t.Frames((int)(CharacterShowcase.StepSeconds * 60f) * 3);
        // Figures with one step or none have nothing to move on to and are exempt.
        Assert.All(show.entries, e => Assert.True(e.next > 0 || e.steps.Length <= 1, e.name + " did not move on"));
        // The boss falls, goes limp, and stands up again.
        var boss = show.entries.Single(e => e.name == "Boss");
        var ragdoll = boss.figure.GetComponent<Ragdoll>()!;
        var limp = false;
        // Watches for up to 12 seconds and stops at the first limp frame, so the wait that follows
        // starts at a known moment: one step later, plus two frames of margin, the boss must be
        // up.
        for (var i = 0; i < 60 * 12 && !limp; i++)
        {
            t.Frames(1);
            limp = ragdoll.isLimp;
        }
        Assert.True(limp);
        t.Frames((int)(CharacterShowcase.StepSeconds * 60f) + 2);
        Assert.False(ragdoll.isLimp);
    }

    [Fact]
    public void TheShowcasesNamesNeverRunIntoEachOther()
    {
        var show = CharactersScene.BuildStage();
        // Over the camera's way along the rows and back, every second and a bit.
        for (var sample = 0; sample < 24; sample++)
        {
            t.Frames(67);
            var boxes = new List<(string Name, Squirm.Platform.UI.Rect Box)>();
            foreach (var e in show.entries)
            {
                if (e.label is not { } label || !label.gameObject.ActiveInHierarchy)
                {
                    continue;
                }
                var box = label.rectTransform.GetScreenRect();
                // Measures the text and not its possibly wider rectangle: the preferred width,
                // capped at the rectangle's, is scaled to the screen. Text 80 wide in a rectangle
                // of 200 that covers 100 pixels gives 80 * 100 / 200 = 40, laid out around the
                // centre.
                var width = MathF.Min(label.preferredWidth, label.rectTransform.rect.width) * box.width / label.rectTransform.rect.width;
                boxes.Add((label.text, Squirm.Platform.UI.Rect.MinMax(box.center.X - width / 2f, box.yMin, box.center.X + width / 2f, box.yMax)));
            }
            // Without a minimum of visible names the overlap check could pass with nothing to
            // compare.
            Assert.True(boxes.Count >= CharactersScene.PerRow, $"at sample {sample} only {boxes.Count} names are shown");
            for (var i = 0; i < boxes.Count; i++)
            {
                for (var j = i + 1; j < boxes.Count; j++)
                {
                    Assert.False(boxes[i].Box.Overlaps(boxes[j].Box), $"at sample {sample} \"{boxes[i].Name}\" runs into \"{boxes[j].Name}\"");
                }
            }
        }
    }

    /// <summary>
    /// A space goes in where a capital follows a small letter, while a run of capitals such as NPC
    /// and names that already have spaces stay as they are.
    /// </summary>
    [Theory]
    [InlineData("GloopPlayerNomLow", "Gloop Player Nom Low")]
    [InlineData("Cash box", "Cash box")]
    [InlineData("Vex upper body", "Vex upper body")]
    [InlineData("NPC", "NPC")]
    public void ShowcaseNamesBreakBetweenWords(string name, string shown) => Assert.Equal(shown, CharactersScene.Words(name));

    /// <summary>Collects error lines while alive.</summary>
    private sealed class LogLines : IDisposable
    {
        private readonly IDisposable sink;

        /// <summary>
        /// The Errors initializer runs before this constructor body, so the list exists by the time
        /// the sink can be called. The sink stays registered until Dispose, hence the using in the
        /// test.
        /// </summary>
        public LogLines() => sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Error)
            {
                Errors.Add(line);
            }
        });

        public List<string> Errors { get; } = new();

        public void Dispose() => sink.Dispose();
    }
}
