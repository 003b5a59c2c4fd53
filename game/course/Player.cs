using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// The classic player: an actor the player steers by dragging. The first touch starts the game; while a finger is
/// held the player faces the way the drag points from where it began (on the ground, turned by the camera's heading)
/// and runs; lifting the finger on the ground stops it. Running off the course it falls, and below y = -0.25 it
/// dies and tumbles away.
/// </summary>
public class Player : Actor
{
    /// <summary>Layers the ground test hits.</summary>
    public static int GroundMask => LayerMask.GetMask("Ground", "Obstacle");

    /// <summary>Below this height a falling player is dead.</summary>
    public const float DeathHeight = -0.25f;

    /// <summary>The live player.</summary>
    public static Player? ins;

    public FollowCamera? virtualCamera;
    public Transform? fbxTf;

    private FingerListener? fingers;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this))
        {
            ins = null;
        }
    }

    protected override void OnEnable() => (fingers ??= new FingerListener(OnFingerDown, OnFingerUpdate, OnFingerUp)).Listen();

    protected override void OnDisable() => fingers?.Stop();

    private static bool Gaming => GameController.ins.Alive() && GameController.ins.m_state == GameController.GameState.Gaming;

    /// <summary>The first touch of a level starts it.</summary>
    public virtual void OnFingerDown(Finger finger)
    {
        var game = GameController.ins;
        if (game.Alive() && game.m_state == GameController.GameState.None && m_state != State.Dead)
        {
            game.SetState(GameController.GameState.Gaming);
        }
    }

    /// <summary>Lifting the finger on the ground stops the player.</summary>
    public virtual void OnFingerUp(Finger finger)
    {
        if (!Gaming || Busy() || !IsOnGround())
        {
            return;
        }
        SetState(State.Idle);
    }

    /// <summary>A drag turns the player the way it points and sets an idle player running.</summary>
    public virtual void OnFingerUpdate(Finger finger)
    {
        if (!Gaming || Busy())
        {
            return;
        }
        var delta = finger.ScreenPosition - finger.StartScreenPosition;
        // Screen y grows downwards: a drag up the screen points ahead.
        var d = new Vector3(delta.X, 0f, -delta.Y);
        if (d.Length() < 1f)
        {
            return;
        }
        var camera = Camera.main;
        if (camera is not null)
        {
            d = Vector3.Transform(d, VectorMath.Euler(0f, camera.transform.EulerAngles.Y, 0f));
        }
        transform.Forward = Vector3.Normalize(d);
        if (m_state == State.Idle)
        {
            SetState(State.Running);
        }
    }

    private bool Busy() => m_state is State.JumpUp or State.Dead or State.Boarding;

    /// <summary>Changes state; winning shows the level-success effect, dying lets the camera go.</summary>
    public override void SetState(State state)
    {
        var was = m_state;
        base.SetState(state);
        if (was == state)
        {
            return;
        }
        var game = GameController.ins;
        if (state == State.Win && game.Alive() && game.LevelSucceedEffect is not null && game.LevelSucceedEffect.Alive())
        {
            game.LevelSucceedEffect.SetActive(true);
        }
        else if (state == State.Dead)
        {
            var rig = virtualCamera ?? (game.Alive() ? game.virtualCamera : null);
            if (rig is not null && rig.Alive())
            {
                rig.Follow = null;
                rig.LookAt = null;
            }
        }
    }

    protected override void FixedUpdate()
    {
        var v = Velocity();
        var grounded = true;
        if (m_state == State.Running)
        {
            grounded = IsOnGround();
            if (!grounded && transform.Position.Y < DeathHeight)
            {
                Fall();
                return;
            }
        }
        if (controller is null)
        {
            if (rig is not null && grounded)
            {
                rig.velocity = v;
            }
            return;
        }
        if (grounded)
        {
            Move(v);
        }
    }

    /// <summary>Off the course: dead, tumbling on with its own body and no collider.</summary>
    private void Fall()
    {
        SetState(State.Dead);
        if (rig is not null)
        {
            rig.isKinematic = false;
        }
        var own = GetComponent<Collider>();
        if (own is not null)
        {
            own.enabled = false;
        }
        if (controller is not null)
        {
            controller.enabled = false;
        }
        if (rig is not null)
        {
            rig.velocity = transform.Forward * speed;
        }
    }

    /// <summary>Ground under the player's position.</summary>
    public bool IsOnGround() => IsOnGround(transform.Position);

    /// <summary>Five rays of 3.2 straight down from 3 units above <paramref name="p"/>, at it and 0.3 to each side and ahead and behind.</summary>
    public bool IsOnGround(Vector3 p)
    {
        var up = transform.Up;
        var right = transform.Right;
        var forward = transform.Forward;
        var top = p + 3f * up;
        var mask = GroundMask;
        return Physics.Raycast(top, -up, 3.2f, mask)
            || Physics.Raycast(top + 0.3f * right, -up, 3.2f, mask)
            || Physics.Raycast(top - 0.3f * right, -up, 3.2f, mask)
            || Physics.Raycast(top + 0.3f * forward, -up, 3.2f, mask)
            || Physics.Raycast(top - 0.3f * forward, -up, 3.2f, mask);
    }

    public void ResetModelTf()
    {
    }

    public void ReInit()
    {
    }

    /// <summary>Called when an interstitial shows; the classic player has nothing to do.</summary>
    public void Stand()
    {
    }
}
