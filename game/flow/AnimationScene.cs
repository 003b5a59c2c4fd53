using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// A look-at scene for skeletal animation and ragdolls: six check figures (<see cref="AnimationCheckFigure"/>) on a
/// floor. Front row: one that walks, goes limp as a ragdoll after 1.6 s, lies on the floor and is stood up again
/// after 6 s; a walker; a runner. Back row: the walk-run blend sweeping back and forth, an upper body that waves and
/// punches over a walk, and one standing. Every few seconds the walker stops and starts again, cross-fading between idle and walk.
/// </summary>
public static class AnimationScene
{
    public const string Name = "animation";

    public static void Build(Scene scene)
    {
        SceneLighting.Apply(new Color(0.8f, 0.88f, 0.96f), 30f, 80f, new Color(0.46f, 0.47f, 0.52f));
        SceneLighting.AddSun();
        SceneLighting.AddMainCamera(new Vector3(0f, 3.4f, -6.8f), new Vector3(0f, 0.7f, 1.3f));

        var floor = new GameObject("Floor") { Layer = GameLayers.Ground };
        floor.transform.LocalScale = new Vector3(2f, 1f, 2f);
        floor.AddComponent<MeshRenderer>().mesh = Mesh.Primitive(PrimitiveType.Plane);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Floor") { color = FirstScene.GroundColor };
        floor.AddComponent<MeshCollider>().sharedMesh = Mesh.Primitive(PrimitiveType.Plane);

        var controller = Resources.Load<RuntimeAnimatorController>(AnimationCheckFigure.ControllerPath);
        Figure("Ragdoll", new Vector3(-1.2f, 0f, 0f), new Color(0.5f, 0.5f, 0.55f), controller, AnimationCheckRole.Ragdoll);
        Figure("Walker", new Vector3(0f, 0f, 0f), new Color(0.85f, 0.45f, 0.3f), controller, AnimationCheckRole.WalkAndStop);
        Figure("Runner", new Vector3(1.2f, 0f, 0f), new Color(0.35f, 0.7f, 0.4f), controller, AnimationCheckRole.Run);
        Figure("Blend", new Vector3(-1.2f, 0f, 2.6f), new Color(0.7f, 0.45f, 0.8f), controller, AnimationCheckRole.Blend);
        Figure("Upper body", new Vector3(0f, 0f, 2.6f), new Color(0.9f, 0.75f, 0.3f), controller, AnimationCheckRole.UpperBody);
        Figure("Standing", new Vector3(1.2f, 0f, 2.6f), new Color(0.35f, 0.55f, 0.85f), controller, AnimationCheckRole.Stand);
    }

    private static void Figure(string name, Vector3 position, Color color, RuntimeAnimatorController? controller, AnimationCheckRole role)
    {
        var figure = AnimationCheckFigure.Build(name, position, color, controller, ragdoll: role == AnimationCheckRole.Ragdoll);
        figure.transform.Rotation = VectorMath.Euler(0f, 180f, 0f);
        figure.AddComponent<AnimationCheckDriver>().role = role;
    }
}

/// <summary>What a figure of the animation scene does.</summary>
public enum AnimationCheckRole
{
    Stand,
    WalkAndStop,
    Run,
    Blend,
    UpperBody,
    Ragdoll,
}

/// <summary>Drives one figure of the animation scene through its role with the animator's parameters.</summary>
public sealed class AnimationCheckDriver : Component
{
    public AnimationCheckRole role;

    private Animator? animator;
    private Ragdoll? ragdoll;
    private float clock;
    private int phase;
    private Vector3 standPosition;
    private Quaternion standRotation;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        ragdoll = GetComponent<Ragdoll>();
        standPosition = transform.Position;
        standRotation = transform.Rotation;
        if (animator is null)
        {
            return;
        }
        switch (role)
        {
            case AnimationCheckRole.Run:
                animator.SetFloat("Blend", 0f);
                animator.SetTrigger("run");
                break;
            case AnimationCheckRole.Blend:
            case AnimationCheckRole.UpperBody:
            case AnimationCheckRole.WalkAndStop:
            case AnimationCheckRole.Ragdoll:
                animator.SetFloat("Blend", 1f);
                animator.SetTrigger("walk");
                break;
        }
    }

    protected override void Update()
    {
        if (animator is null)
        {
            return;
        }
        clock += Time.DeltaTime;
        switch (role)
        {
            case AnimationCheckRole.WalkAndStop:
                // Three seconds walking, two standing.
                if (phase == 0 && clock > 3f)
                {
                    animator.SetTrigger("idle");
                    phase = 1;
                }
                else if (phase == 1 && clock > 5f)
                {
                    animator.SetTrigger("walk");
                    phase = 0;
                    clock = 0f;
                }
                break;
            case AnimationCheckRole.Blend:
                animator.SetFloat("Blend", 0.5f + 0.5f * MathF.Sin(clock * 1.2f));
                break;
            case AnimationCheckRole.UpperBody:
                animator.SetBool("wave", clock % 4f < 2f);
                if (clock % 4f > 2.4f && phase == 0)
                {
                    animator.SetTrigger("hit");
                    phase = 1;
                }
                else if (clock % 4f < 2.4f)
                {
                    phase = 0;
                }
                break;
            case AnimationCheckRole.Ragdoll:
                UpdateRagdoll();
                break;
        }
    }

    private void UpdateRagdoll()
    {
        if (ragdoll is null)
        {
            return;
        }
        if (phase == 0 && clock > 1.6f)
        {
            ragdoll.GoLimp();
            phase = 1;
        }
        else if (phase == 1 && clock > 6f)
        {
            // Stand up where it started: bones back to the animator, which starts over.
            ragdoll.StandUp();
            transform.SetPositionAndRotation(standPosition, standRotation);
            animator!.Rebind();
            ResetBones();
            animator.SetFloat("Blend", 1f);
            animator.SetTrigger("walk");
            phase = 0;
            clock = 0f;
        }
    }

    private readonly Dictionary<Transform, (Vector3, Quaternion)> rest = new();

    protected override void Awake()
    {
        // The figure's bone placements as built, to stand it up again after a fall.
        Remember(transform);
    }

    private void Remember(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            rest[c] = (c.LocalPosition, c.LocalRotation);
            Remember(c);
        }
    }

    private void ResetBones()
    {
        foreach (var (bone, (position, rotation)) in rest)
        {
            bone.LocalPosition = position;
            bone.LocalRotation = rotation;
        }
    }
}
