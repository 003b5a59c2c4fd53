using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Course;

/// <summary>
/// A character of the course driven by a character controller (or, without one, by its rigid body): whole-body
/// states with their animation triggers, an upper body that attacks on its own animator layer while the legs go on,
/// a weapon trail shown while attacking, health, a floating name label and a fade-out.
/// </summary>
/// <remarks>
/// Hook order: <c>Start</c> finds the parts (animation, controller, renderers, the "Trail" object, the rigid body),
/// settles a character controller on the ground and enters <see cref="stateInit"/>; <c>FixedUpdate</c> moves the
/// character by its state. The animator needs the whole-body triggers "run", "idle", "jump", "drop", "die", "win",
/// "attack" and "behit", the states "attack" and "idle" on layer 1, and the clip events "cutFinish",
/// "cutEffectStart" and "cutEffectEnd" sent as "OnAnimationEventListener".
/// </remarks>
public class Actor : Component
{
    /// <summary>The character state shared by the creature's locomotion, the person base and the actors.</summary>
    public enum State
    {
        None = 0,
        Running = 1,
        Idle = 2,
        JumpUp = 3,
        Gliding = 4,
        Dead = 5,
        Win = 6,
        Behit = 7,
        Attack = 8,
        Boarding = 9,
        Sit = 10,
        Climb = 11,
    }

    /// <summary>Name of the weapon trail object below the actor.</summary>
    public const string TrailName = "Trail";

    /// <summary>Height above the actor at which its name label floats.</summary>
    public const float NameHeight = 6.3f;

    public State stateInit = State.Idle;

    /// <summary>The actor's current state; the game controllers end a level when it becomes Dead or Win.</summary>
    public State m_state = State.None;

    public ActorAnimation? m_animation;
    public CharacterController? controller;
    public float speed = 1f;
    public float upSpeed = 4f;

    /// <summary>Gliding velocity: forward (x) and down (y).</summary>
    public Vector2 glidingSpeed = new(4f, 4f);

    public int hpMax = 1;
    public Rigidbody? rig;
    public Transform? weaponTrailTf;
    public Renderer[] renderers = Array.Empty<Renderer>();
    public bool isCutEffect;
    public float lookRange = 10f;
    public float lookAngle = 130f;
    public float attackRange = 2f;
    public Text? nameText;
    public Transform? attackTarget;
    public UpperBodyState upperBodyState = UpperBodyState.Idle;

    private int hp;

    /// <summary>Health; setting it to 0 kills the actor.</summary>
    public int HP
    {
        get => hp;
        set
        {
            hp = value;
            if (hp == 0)
            {
                SetState(State.Dead);
            }
        }
    }

    /// <summary>Whether a cut of the attack is landing now.</summary>
    public bool IsCutEffect
    {
        get => isCutEffect;
        set => isCutEffect = value;
    }

    protected override void Start()
    {
        m_animation ??= GetComponent<ActorAnimation>();
        controller = GetComponent<CharacterController>();
        if (controller is not null && controller.enabled)
        {
            // Up and back down: the controller comes to rest on whatever is below it.
            controller.Move(new Vector3(0f, 3f, 0f));
            controller.Move(new Vector3(0f, -3f, 0f));
        }
        SetState(stateInit);
        hp = hpMax;
        if (hpMax == 0)
        {
            SetState(State.Dead);
        }
        renderers = GetComponentsInChildren<Renderer>(true);
        weaponTrailTf = Common.seekChildByName(transform, TrailName);
        rig = GetComponent<Rigidbody>();
    }

    /// <summary>Changes the whole-body state and sets its animation trigger.</summary>
    public virtual void SetState(State state)
    {
        if (m_state == state)
        {
            return;
        }
        m_state = state;
        var a = m_animation;
        if (a is null)
        {
            return;
        }
        switch (state)
        {
            case State.Running:
                a.Run();
                break;
            case State.Idle:
                a.Idle();
                break;
            case State.JumpUp:
                a.Jump();
                break;
            case State.Gliding:
                a.Glide();
                break;
            case State.Dead:
                a.Die();
                break;
            case State.Win:
                a.Win();
                break;
            case State.Attack:
                a.Attack();
                break;
        }
    }

    /// <summary>Attacks with the upper body (showing the weapon trail) or brings it back to idle.</summary>
    public void SetUpperBodyState(UpperBodyState state)
    {
        upperBodyState = state;
        var animator = m_animation?.animator;
        if (state == UpperBodyState.Attack)
        {
            animator?.Play("attack", 1, 0f);
            weaponTrailTf?.gameObject.SetActive(true);
        }
        else
        {
            animator?.Play("idle", 1);
            isCutEffect = false;
            weaponTrailTf?.gameObject.SetActive(false);
        }
    }

    /// <summary>Starts an upper-body attack, unless the actor is dead.</summary>
    public void Attack()
    {
        if (m_state != State.Dead)
        {
            SetUpperBodyState(UpperBodyState.Attack);
        }
    }

    public bool IsAttack() => upperBodyState != UpperBodyState.Idle;

    /// <summary>Receives the clip events of the attack.</summary>
    public virtual void OnAnimationEventListener(string name)
    {
        switch (name)
        {
            case "cutFinish":
                if (m_state != State.Dead)
                {
                    // The next frame, so that the attack's own frame ends first.
                    this.Delay(0f, () => SetUpperBodyState(UpperBodyState.Idle));
                }
                break;
            case "cutEffectStart":
                isCutEffect = true;
                break;
            case "cutEffectEnd":
                isCutEffect = false;
                break;
        }
    }

    protected override void FixedUpdate()
    {
        var v = Velocity();
        Move(v);
        PlaceName();
    }

    /// <summary>The velocity of the state (and the state changes that come with leaving or reaching the ground).</summary>
    protected Vector3 Velocity()
    {
        var v = Vector3.Zero;
        var f = transform.Forward;
        switch (m_state)
        {
            case State.Gliding:
                if (controller is not null && controller.isGrounded)
                {
                    SetState(State.Running);
                }
                v = f * glidingSpeed.X - Vector3.UnitY * glidingSpeed.Y;
                break;
            case State.Dead:
                v = -Vector3.UnitY * upSpeed;
                break;
            case State.Running:
            case State.JumpUp:
                v = f * speed;
                if (m_state == State.Running && controller is not null && !controller.isGrounded)
                {
                    SetState(State.Gliding);
                }
                else if (m_state == State.JumpUp)
                {
                    v += Vector3.UnitY * upSpeed;
                }
                break;
        }
        return v;
    }

    /// <summary>Applies a velocity: to the rigid body without a controller, else by the controller as the state wants.</summary>
    protected void Move(Vector3 v)
    {
        if (controller is null)
        {
            if (rig is not null)
            {
                rig.velocity = v;
            }
            return;
        }
        if (!controller.enabled)
        {
            return;
        }
        switch (m_state)
        {
            case State.Running:
            case State.Idle:
                controller.SimpleMove(v);
                break;
            case State.JumpUp:
            case State.Behit:
                break;
            default:
                controller.Move(v * Time.FixedDeltaTime);
                break;
        }
    }

    /// <summary>Puts the name label above the actor.</summary>
    protected void PlaceName()
    {
        if (nameText is not null && nameText.Alive() && MainUI.ins.Alive())
        {
            MainUI.ins.UpdateNameTextPosition(nameText, transform.Position + NameHeight * Vector3.UnitY);
        }
    }

    public string GetName() => nameText is not null && nameText.Alive() ? nameText.text : "";

    /// <summary>Shows or hides the actor and its name label.</summary>
    public void SetVisible(bool visible)
    {
        gameObject.SetActive(visible);
        if (nameText is not null && nameText.Alive())
        {
            nameText.gameObject.SetActive(visible);
        }
    }

    /// <summary>Fades every renderer out over half a second, without shadows.</summary>
    public void FadeOut()
    {
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.Alive())
            {
                continue;
            }
            var materials = r.Materials;
            for (var m = 0; m < materials.Length; m++)
            {
                Common.SetRenderingMode(materials[m], RenderingMode.Transparent);
                materials[m].DOFade(0f, 0.5f);
            }
            if (r is MeshRenderer mesh)
            {
                mesh.castShadows = false;
            }
        }
    }
}

/// <summary>What a character's upper body is doing.</summary>
public enum UpperBodyState
{
    Attack = 0,
    Behit = 1,
    Idle = 2,
}
