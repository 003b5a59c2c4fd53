using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Characters;

/// <summary>
/// Every figure of the kit on a stage, in rows, each with its name under it and cycling through its states every
/// <see cref="CharacterShowcase.StepSeconds"/>: the crowd's six looks, an alien bystander, the classic player, the fighter's four
/// body forms with their stingers, the four monster kinds and the cash-box carrier, the boss (whose ragdoll takes over
/// from its hips when it falls), the three roles and their upper bodies, and the story characters.
/// </summary>
public static class CharactersScene
{
    public const string SceneName = "characters";

    public const int PerRow = 4;
    public const float Spacing = 2.1f;
    public const float RowDepth = 4.5f;

    /// <summary>Seconds the camera takes from one row to the next.</summary>
    public const float SecondsPerRow = 3.2f;

    public static void Build(Scene scene) => BuildStage();

    public static CharacterShowcase BuildStage()
    {
        SceneLighting.Apply(new Color(0.8f, 0.86f, 0.95f), 60f, 160f, new Color(0.5f, 0.5f, 0.56f));
        SceneLighting.AddSun();
        var floor = new GameObject("Stage") { Layer = GameLayers.Ground };
        floor.transform.Position = new Vector3(0f, -0.5f, 12f);
        floor.transform.LocalScale = new Vector3(20f, 1f, 40f);
        var r = floor.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cube);
        r.SharedMaterial = new Material("Stage") { color = new Color(0.55f, 0.74f, 0.45f) };
        floor.AddComponent<BoxCollider>();

        var show = new GameObject("Showcase").AddComponent<CharacterShowcase>();
        var canvas = ViewBuilder.Canvas("Names", 5);
        show.canvas = canvas;
        var entries = new List<CharacterShowcase.Entry>();

        foreach (var look in PersonLook.All)
        {
            var person = PersonFigure.Build(look);
            CharacterAnimation.AddAnimator(person, CharacterAnimation.PersonController);
            entries.Add(Entry(look.Name, person, 0, Steps.Trigger("walk"), Steps.Trigger("run"), Steps.Fade("scared"), Steps.Fade("wave"), Steps.Fade("cheer"), Steps.Trigger("idle")));
        }
        // An alien bystander on its legs: it patrols a short way and back.
        var alien = Crowd.Alien(Vector3.Zero, Vector3.UnitX);
        alien.patrolDistance = 1.2f;
        alien.patrolSpeed = 1f;
        alien.lookDistance = 0f;
        entries.Add(Entry("Alien", alien.gameObject, 0));
        var classic = ClassicFigure.Build(Vector3.Zero);
        classic.enabled = false;
        entries.Add(Entry("Classic player", classic.gameObject, 0, Steps.Trigger("run"), Steps.Upper("attack"), Steps.Trigger("jump"), Steps.Trigger("drop"), Steps.Trigger("win"), Steps.Trigger("die"), Steps.Trigger("idle")));

        for (var i = 0; i < CharacterKit.FighterForms.Length; i++)
        {
            var (form, _, _, stingers) = CharacterKit.FighterForms[i];
            var fighter = Spawn(CharacterKit.FighterPath);
            for (var k = 0; k < CharacterKit.FighterForms.Length; k++)
            {
                fighter.transform.Find(CharacterKit.FighterForms[k].Name)!.gameObject.SetActive(k == i);
            }
            for (var k = 0; k < CharacterKit.Stingers; k++)
            {
                fighter.transform.Find("Telson" + (k + 1))!.gameObject.SetActive(k < stingers);
            }
            entries.Add(Entry(form, fighter, 0, Steps.Trigger("run"), Steps.Blend(1f, "walk"), Steps.Trigger("hit"), Steps.Stingers("shoot"),
                Steps.Trigger("behit"), Steps.Trigger("win"), Steps.Trigger("dead"), Steps.Blend(0f, "idle")));
        }
        foreach (var (path, look) in CharacterKit.Monsters)
        {
            entries.Add(Entry(look.Name, Spawn(path), 0, Steps.Trigger("run"), Steps.Trigger("hit"), Steps.Trigger("behit"), Steps.Mirror(), Steps.Trigger("dead"), Steps.Trigger("idle")));
        }
        entries.Add(Entry("Cash box", Spawn(CharacterKit.HoldMoneyMonsterPath), 0, Steps.Upper("hold"), Steps.Box(), Steps.Trigger("run"), Steps.Box(), Steps.Trigger("idle")));
        entries.Add(Entry("Boss", Spawn(CharacterKit.BossPath), 0, Steps.Trigger("hit"), Steps.Trigger("behit"), Steps.Trigger("dead"), Steps.Limp(), Steps.StandUp()));
        foreach (var (path, look) in CharacterKit.Roles)
        {
            entries.Add(Entry(look.Name, Spawn(path), 0, Steps.Trigger("run"), Steps.Trigger("jump"), Steps.Trigger("hit"), Steps.Trigger("kick"), Steps.Trigger("behit"), Steps.Trigger("dead"), Steps.Trigger("idle")));
        }
        foreach (var (path, look) in CharacterKit.Roles)
        {
            var upper = Spawn(path + "UpperBody");
            upper.transform.Position = new Vector3(0f, 1f, 0f);
            entries.Add(Entry(look.Name + " upper body", upper, 1f, Steps.Trigger("run"), Steps.Trigger("hit"), Steps.Trigger("behit"), Steps.Trigger("jump"), Steps.Trigger("idle")));
        }
        foreach (var (path, look) in CharacterKit.StoryNpcs)
        {
            entries.Add(Entry(look.Name, Spawn(path), 0, Steps.Play("storywalk"), Steps.Trigger("idleWin"), Steps.Special("storySpecialIdle", entries.Count % 4),
                Steps.Special("storySpecialAction", entries.Count % 4), Steps.Play("npc stand")));
        }

        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var row = i / PerRow;
            var col = i % PerRow;
            var p = e.figure.transform.Position;
            // The camera looks back along -z at the figures, which face it: the first of a row is on the left.
            e.figure.transform.Position = new Vector3(((PerRow - 1) * 0.5f - col) * Spacing, p.Y + e.lift, row * RowDepth);
            e.label = NameLabel(canvas, e.name);
        }
        show.entries = entries;
        var rows = (entries.Count + PerRow - 1) / PerRow;
        show.rows = rows;
        show.camera = SceneLighting.AddMainCamera(CharacterShowcase.CameraAt(0f), CharacterShowcase.CameraAt(0f) + CharacterShowcase.CameraView);
        return show;
    }

    private static GameObject Spawn(string path)
    {
        var template = Resources.Load<GameObject>(path) ?? throw new InvalidOperationException("no figure at " + path);
        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        return copy;
    }

    private static CharacterShowcase.Entry Entry(string name, GameObject figure, float lift, params CharacterShowcase.Step[] steps) =>
        new() { name = name, figure = figure, lift = lift, steps = steps };

    private static Text NameLabel(Canvas canvas, string name)
    {
        var node = ViewBuilder.Node(canvas.transform, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 60f));
        var text = ViewBuilder.Label(node, Words(name), 22, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(node, new Color(0.1f, 0.08f, 0.15f), 2f);
        return text;
    }

    /// <summary>A figure's name with a space before each capital that follows a small letter ("GloopPlayerBig" as "Gloop Player Big"), so that a long name wraps between words.</summary>
    public static string Words(string name)
    {
        var b = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1]))
            {
                b.Append(' ');
            }
            b.Append(name[i]);
        }
        return b.ToString();
    }

    /// <summary>The steps the figures cycle through.</summary>
    private static class Steps
    {
        public static CharacterShowcase.Step Trigger(string name) => new(name, (e, a) => a?.SetTrigger(name));

        public static CharacterShowcase.Step Fade(string state) => new(state, (e, a) => a?.CrossFade(state, 0.2f));

        public static CharacterShowcase.Step Play(string state) => new(state, (e, a) => a?.Play(state, 0, 0f));

        public static CharacterShowcase.Step Upper(string state) => new("UpperBody." + state, (e, a) => a?.Play(state, 1, 0f));

        public static CharacterShowcase.Step Blend(float value, string trigger) => new(trigger + " (Blend " + value + ")", (e, a) =>
        {
            a?.SetFloat("Blend", value);
            a?.SetTrigger(trigger);
        });

        public static CharacterShowcase.Step Mirror() => new("dead (isMirror)", (e, a) =>
        {
            a?.SetBool("isMirror", true);
            a?.SetTrigger("dead");
        });

        public static CharacterShowcase.Step Special(string state, int action) => new(state + " " + action, (e, a) =>
        {
            a?.SetFloat("actionIndex", action);
            a?.CrossFade(state, 0.25f);
        });

        public static CharacterShowcase.Step Stingers(string trigger) => new("stingers " + trigger, (e, a) =>
        {
            var all = e.figure.GetComponentsInChildren<Animator>();
            for (var i = 0; i < all.Length; i++)
            {
                if (all[i].gameObject.Name.StartsWith("Telson", StringComparison.Ordinal))
                {
                    all[i].SetTrigger(trigger);
                }
            }
        });

        public static CharacterShowcase.Step Box() => new("CashBox.open", (e, a) =>
        {
            var box = Common.seekChildByName(e.figure.transform, "CashBox")?.GetComponent<Animator>();
            box?.SetTrigger("open");
        });

        public static CharacterShowcase.Step Limp() => new("ragdoll", (e, a) => e.figure.GetComponent<Ragdoll>()?.GoLimp());

        public static CharacterShowcase.Step StandUp() => new("idle", (e, a) =>
        {
            e.figure.GetComponent<Ragdoll>()?.StandUp();
            a?.Play("idle", 0, 0f);
        });
    }
}

/// <summary>Cycles the showcase's figures through their steps and keeps their names under them.</summary>
public sealed class CharacterShowcase : Component
{
    public const float StepSeconds = 1.6f;

    /// <summary>A step of a figure's cycle: what it shows and what it does to the figure's animator.</summary>
    public sealed record Step(string Label, Action<Entry, Animator?> Run);

    public sealed class Entry
    {
        public string name = "";
        public GameObject figure = null!;
        public float lift;
        public Step[] steps = Array.Empty<Step>();
        public int next;
        public Text? label;
    }

    public List<Entry> entries = new();
    public Canvas? canvas;
    public Camera? camera;
    public int rows = 1;

    /// <summary>The camera's way of looking: from in front of the rows, above, down at the row it is at.</summary>
    public static readonly Vector3 CameraView = new(0f, -7f, -9f);

    /// <summary>Where the camera stands to look at the row at depth <paramref name="z"/> and the two behind it.</summary>
    public static Vector3 CameraAt(float z) => new(0f, 9.5f, z + 17f);

    private float time;

    private float clock = StepSeconds;

    protected override void Update()
    {
        // The camera goes along the rows and back, so that each row passes close by.
        time += Time.DeltaTime;
        if (camera is not null)
        {
            var span = MathF.Max(1, rows - 2) * CharactersScene.SecondsPerRow;
            var phase = time % (2f * span);
            var t = phase <= span ? phase / span : 2f - phase / span;
            var z = t * MathF.Max(0, rows - 3) * CharactersScene.RowDepth;
            camera.transform.Position = CameraAt(z);
            camera.transform.LookAt(CameraAt(z) + CameraView);
        }
        clock += Time.DeltaTime;
        if (clock < StepSeconds)
        {
            return;
        }
        clock = 0f;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.steps.Length == 0 || !e.figure.Alive())
            {
                continue;
            }
            var step = e.steps[e.next];
            step.Run(e, e.figure.GetComponentInChildren<Animator>());
            e.next = (e.next + 1) % e.steps.Length;
        }
    }

    protected override void LateUpdate()
    {
        var camera = Camera.main;
        if (camera is null)
        {
            return;
        }
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.label is null || !e.figure.Alive())
            {
                continue;
            }
            var foot = e.figure.transform.Position - new Vector3(0f, 0.35f + e.lift, 0f);
            var screen = camera.WorldToScreenPoint(foot);
            var label = e.label.transform;
            label.Position = new Vector3(screen.X, screen.Y, 0f);
            // A name takes at most nine tenths of the width between two figures of its row as seen from the camera, so that names
            // side by side never run into each other; the rows far behind, whose names would be too small to read,
            // show none.
            var beside = camera.WorldToScreenPoint(foot + new Vector3(CharactersScene.Spacing, 0f, 0f));
            var scale = screen.Z > 0f ? 0.9f * MathF.Abs(beside.X - screen.X) / LabelWidthOnScreen(label) : 0f;
            var shown = scale >= SmallestLabelScale;
            if (e.label.gameObject.ActiveSelf != shown)
            {
                e.label.gameObject.SetActive(shown);
            }
            label.LocalScale = Vector3.One * MathF.Min(scale, 1f);
        }
    }

    /// <summary>Names drawn smaller than this share of their size are hidden.</summary>
    public const float SmallestLabelScale = 0.55f;

    /// <summary>The width in window pixels of a label's box at scale 1.</summary>
    private static float LabelWidthOnScreen(Transform label)
    {
        var rect = label.GetComponent<RectTransform>()!;
        var s = label.LocalScale.X;
        var width = rect.GetScreenRect().width;
        return s > 1e-4f ? width / s : width;
    }
}
