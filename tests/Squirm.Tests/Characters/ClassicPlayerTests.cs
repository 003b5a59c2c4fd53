/*
 * Plays the classic course on a test engine through simulated touches and direct calls on the
 * player, and checks actor states, positions, animator layers and the camera. Most tests start
 * from Course, which hands back a built course with the demo off and the game waiting for its
 * first touch; they then press, drag and step frames. Input and state changes take effect over
 * t.Frames, so the frame counts between a step and its assertion matter. A few tests build a bare
 * actor or figure instead, to look at one component alone. The player is also reachable through
 * the static Player.ins, which Dispose clears between tests.
 */
using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Data;
using Xunit;

namespace Squirm.Tests.Characters;

public sealed class ClassicPlayerTests : IDisposable
{
    private readonly TestEngine t = new();

    public ClassicPlayerTests() => t.Engine.Resources.Files = new FolderResourceFiles(Path.Combine(RepoPaths.Root, "assets", "resources"));

    public void Dispose()
    {
        // Static, so it would outlive this test's engine and hand the next test a player from a
        // disposed one.
        Player.ins = null;
        t.Dispose();
    }

    /// <summary>The classic course with the demo switched off, so only the test steers.</summary>
    private ClassicScene.Built Course()
    {
        var built = ClassicScene.BuildCourse();
        built.Demo.handedOver = true;
        t.Frames(3);
        // Tests rely on starting here: the first press is what moves the game from None to Gaming.
        Assert.Equal(GameController.GameState.None, built.Controller.m_state);
        return built;
    }

    /// <summary>
    /// Accepts a state that is playing or being faded into, so callers needn't wait out a blend.
    /// The next state counts only during a transition.
    /// </summary>
    private static void AssertPlaying(Animator animator, int layer, string state)
    {
        var current = animator.GetCurrentAnimatorStateInfo(layer);
        var next = animator.GetNextAnimatorStateInfo(layer);
        Assert.True(current.IsName(state) || (animator.IsInTransition(layer) && next.IsName(state)), $"layer {layer} plays {current}, fading to {next}");
    }

    /// <summary>
    /// Walks through one whole touch: the press starts the game but leaves the player idle, a drag
    /// sets direction and running, and the release stops it.
    /// </summary>
    [Fact]
    public void TheFirstTouchStartsTheGameADragRunsTheWayItPointsAndLiftingStops()
    {
        var b = Course();
        var p = b.Player;
        var input = t.Engine.Input;
        input.Press(new Vector2(270f, 700f));
        t.Frames(1);
        Assert.Equal(GameController.GameState.Gaming, b.Controller.m_state);
        Assert.Equal(Actor.State.Idle, p.m_state);
        // Less than a pixel: nothing turns, nothing runs.
        input.MoveTo(new Vector2(270.5f, 700.4f));
        // The finger is now (0.5, 0.4) from the press, about 0.64 pixel, which is below the length
        // that counts as a drag.
        t.Frames(1);
        Assert.Equal(Actor.State.Idle, p.m_state);
        Assert.Equal(0f, p.transform.Forward.X, 3);
        // Dragged to the right: the player faces +x on the ground (the camera looks along +z) and runs.
        input.MoveTo(new Vector2(370f, 700f));
        t.Frames(30);
        Assert.Equal(Actor.State.Running, p.m_state);
        Assert.True(Vector3.Dot(p.transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.True(p.transform.Position.X > 2f);
        AssertPlaying(p.m_animation!.animator!, 0, "run");
        input.Release();
        t.Frames(2);
        Assert.Equal(Actor.State.Idle, p.m_state);
        // Taken after the player is idle again, so the distance checked below is drift after
        // stopping and not the run itself.
        var at = p.transform.Position;
        t.Frames(20);
        Assert.True(Vector3.Distance(at, p.transform.Position) < 0.05f);
    }

    [Fact]
    public void WithTheCameraTurnedADragUpTheScreenRunsAlongTheCamerasView()
    {
        var b = Course();
        var p = b.Player;
        // The rig would swing the camera back behind the player.
        b.Controller.virtualCamera!.enabled = false;
        // The yaw of 90 degrees turns the view from +z to +x, and the pitch of 30 tilts it down.
        // Only the yaw may reach the player: a forward that kept the tilt would give a dot of
        // about 0.87 and fail the 0.99 below.
        b.Controller.mainCamera!.transform.Rotation = VectorMath.Euler(30f, 90f, 0f);
        var input = t.Engine.Input;
        input.Press(new Vector2(270f, 700f));
        t.Frames(1);
        // Up the screen (y falls): along the camera's view on the ground, which looks along +x.
        input.MoveTo(new Vector2(270f, 600f));
        t.Frames(1);
        Assert.True(Vector3.Dot(p.transform.Forward, Vector3.UnitX) > 0.99f, $"forward {p.transform.Forward}");
    }

    [Fact]
    public void RunningOffTheRaisedStartFallsFreelyOntoTheFieldAndRunsOn()
    {
        var b = Course();
        var p = b.Player;
        t.Engine.Input.Press(new Vector2(270f, 700f));
        t.Frames(1);
        t.Engine.Input.MoveTo(new Vector2(270f, 600f));
        var lowest = float.MaxValue;
        // Runs until the player is 8 units past the raised start, with 400 frames as a limit so
        // that a stuck player fails the next assertion instead of hanging the test.
        for (var i = 0; i < 400 && p.transform.Position.Z < ClassicScene.StartTo + 8f; i++)
        {
            t.Frames(1);
            // The player stays Running through the drop, unlike the actor on a CharacterController
            // in the next test, which changes to Gliding.
            Assert.Equal(Actor.State.Running, p.m_state);
            // Keeps the deepest point of the whole run, since a player that sank into the field
            // and was pushed out again would pass the final height check.
            lowest = MathF.Min(lowest, p.transform.Position.Y);
        }
        Assert.True(p.transform.Position.Z >= ClassicScene.StartTo + 8f, $"stopped at {p.transform.Position}");
        Assert.InRange(p.transform.Position.Y, -0.05f, 0.25f);
        Assert.True(lowest > -0.1f, "it landed on the field rather than in it");
    }

    /// <summary>
    /// The ledge's top is at 1.5 + 0.5 = 2 and its edge at z = 3; the lower floor's top is at 0.
    /// With height 1.8 and centre 0.9 the controller's feet are at the object's origin, so the
    /// heights checked are close to the surfaces themselves: about 2, then about 0.
    /// </summary>
    [Fact]
    public void AnActorOnACharacterControllerGlidesOffAnEdgeAndRunsAgainWhenItLands()
    {
        var floor = new GameObject("Ledge") { Layer = GameLayers.Ground };
        floor.transform.Position = new Vector3(0f, 1.5f, 0f);
        floor.transform.LocalScale = new Vector3(6f, 1f, 6f);
        floor.AddComponent<BoxCollider>();
        var below = new GameObject("Below") { Layer = GameLayers.Ground };
        below.transform.Position = new Vector3(0f, -0.5f, 20f);
        below.transform.LocalScale = new Vector3(6f, 1f, 40f);
        below.AddComponent<BoxCollider>();
        var go = new GameObject("Walker");
        go.transform.Position = new Vector3(0f, 2.3f, 0f);
        var cc = go.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.3f;
        cc.center = new Vector3(0f, 0.9f, 0f);
        var actor = go.AddComponent<Actor>();
        actor.speed = 4f;
        // Idle, the controller's gravity sets it down on the ledge.
        t.Frames(40);
        Assert.Equal(Actor.State.Idle, actor.m_state);
        Assert.InRange(go.transform.Position.Y, 1.95f, 2.15f);
        actor.SetState(Actor.State.Running);
        var states = new List<Actor.State>();
        for (var i = 0; i < 300 && go.transform.Position.Z < 8f; i++)
        {
            t.Frames(1);
            // Records a state only when it differs from the last one, so the list is the sequence
            // of changes and a flicker between running and gliding would show as extra entries.
            if (states.Count == 0 || states[^1] != actor.m_state)
            {
                states.Add(actor.m_state);
            }
        }
        Assert.Equal(new[] { Actor.State.Running, Actor.State.Gliding, Actor.State.Running }, states);
        Assert.InRange(go.transform.Position.Y, -0.05f, 0.15f);
    }

    [Fact]
    public void RunningOffTheSideFallsBelowTheCourseAndDies()
    {
        var b = Course();
        var p = b.Player;
        var follow = b.Controller.virtualCamera!;
        t.Engine.Input.Press(new Vector2(270f, 700f));
        t.Frames(1);
        // A drag of 100 pixels to the left, which runs the player off the side of the course.
        t.Engine.Input.MoveTo(new Vector2(170f, 700f));
        Assert.True(new Func<bool>(() =>
        {
            for (var i = 0; i < 400; i++)
            {
                t.Frames(1);
                if (p.m_state == Actor.State.Dead)
                {
                    return true;
                }
            }
            return false;
        })());
        Assert.True(p.transform.Position.Y < Player.DeathHeight);
        // Death hands the body to physics with its collider off, so nothing stops the fall, and it
        // keeps at least nine tenths of its running speed along its forward direction.
        Assert.False(p.rig!.isKinematic);
        Assert.False(p.GetComponent<Collider>()!.enabled);
        Assert.True(Vector3.Dot(p.rig.velocity, p.transform.Forward) > 0.9f * p.speed);
        // The camera must let go of the player, or it would follow the body down.
        Assert.Null(follow.Follow);
        Assert.Null(follow.LookAt);
        AssertPlaying(p.m_animation!.animator!, 0, "die");
        var y = p.transform.Position.Y;
        t.Frames(20);
        Assert.True(p.transform.Position.Y < y - 0.5f, "it tumbles on down");
    }

    /// <summary>
    /// Builds the scene directly and not through Course, because here the demo has to keep
    /// steering. It gets 1200 frames, or 20 seconds, to win.
    /// </summary>
    [Fact]
    public void TheDemoRunsTheCourseToTheGoalAndWins()
    {
        var b = ClassicScene.BuildCourse();
        var p = b.Player;
        var attacked = false;
        for (var i = 0; i < 1200 && p.m_state != Actor.State.Win; i++)
        {
            t.Frames(1);
            // Gathered over the run, since an attack on the way may be over by the time the goal
            // is reached.
            attacked |= p.IsAttack();
        }
        Assert.Equal(Actor.State.Win, p.m_state);
        Assert.True(attacked);
        Assert.True(b.Controller.LevelSucceedEffect!.ActiveSelf);
        Assert.Equal("Player", p.GetName() == "" ? "Player" : p.GetName());
    }

    [Fact]
    public void AnAttackSwingsTheUpperBodyWithTheTrailUntilTheCutFinishes()
    {
        var b = Course();
        var p = b.Player;
        var trail = p.weaponTrailTf!;
        Assert.Equal(Actor.TrailName, trail.gameObject.Name);
        Assert.False(trail.gameObject.ActiveSelf);
        var animator = p.m_animation!.animator!;
        // The attack flag and the trail change within the call itself, before a frame runs; the
        // animator needs the frame that follows.
        p.Attack();
        Assert.True(p.IsAttack());
        Assert.True(trail.gameObject.ActiveSelf);
        t.Frames(1);
        AssertPlaying(animator, 1, "attack");
        // The legs keep to the whole-body state.
        AssertPlaying(animator, 0, "idle");
        var sawCut = false;
        for (var i = 0; i < 40 && p.IsAttack(); i++)
        {
            t.Frames(1);
            // Sampled every frame because the flag is up for only part of the swing and is down
            // again when the attack ends.
            sawCut |= p.IsCutEffect;
        }
        Assert.True(sawCut, "the cut's events set the flag while it lands");
        Assert.False(p.IsAttack());
        Assert.False(p.IsCutEffect);
        Assert.False(trail.gameObject.ActiveSelf);
        AssertPlaying(animator, 1, "idle");
    }

    /// <summary>
    /// The swing is started before death on purpose: cutFinish would normally end it, but a dead
    /// actor ignores the event, so IsAttack stays true.
    /// </summary>
    [Fact]
    public void ADeadActorNeitherAttacksNorComesBackFromTheCutsEnd()
    {
        var b = Course();
        var p = b.Player;
        p.Attack();
        p.SetState(Actor.State.Dead);
        p.OnAnimationEventListener("cutFinish");
        t.Frames(2);
        Assert.True(p.IsAttack(), "a dead actor's upper body is left as it was");
        // Puts the upper body back by hand; otherwise IsAttack would still be true from the first
        // swing and couldn't show that the new attack is refused.
        p.SetUpperBodyState(UpperBodyState.Idle);
        p.Attack();
        Assert.False(p.IsAttack());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void HealthOfZeroKillsAnyOtherValueIsOnlyStored(int hp, bool dies)
    {
        var b = Course();
        var p = b.Player;
        p.HP = hp;
        Assert.Equal(hp, p.HP);
        // No frame runs after the assignment, so the setter itself has to bring about the death.
        Assert.Equal(dies ? Actor.State.Dead : Actor.State.Idle, p.m_state);
    }

    [Fact]
    public void AnActorWithNoHealthStartsDeadAndPlaysDie()
    {
        var go = new GameObject("Fallen");
        PersonFigure.Dress(go, PersonLook.All[0], ragdoll: false);
        CharacterAnimation.AddAnimator(go, ClassicFigure.PlayerController);
        go.AddComponent<ActorAnimation>();
        var actor = go.AddComponent<Actor>();
        // Set after the component is added but before the first frame, so the dead start has to
        // come from what runs during the frames.
        actor.hpMax = 0;
        t.Frames(2);
        Assert.Equal(Actor.State.Dead, actor.m_state);
        Assert.Equal("die", actor.m_animation!.trigger);
        AssertPlaying(actor.m_animation.animator!, 0, "die");
    }

    [Fact]
    public void TheSameTriggerTwiceInARowIsSetOnce()
    {
        var go = new GameObject("Figure");
        PersonFigure.Dress(go, PersonLook.All[0], ragdoll: false);
        var animator = CharacterAnimation.AddAnimator(go, ClassicFigure.PlayerController);
        var a = go.AddComponent<ActorAnimation>();
        t.Frames(1);
        a.Run();
        t.Frames(1);
        Assert.False(animator.IsTriggerSet("run"), "the transition took it");
        a.Run();
        // The animator used up the first "run", and the repeated call leaves it unset because
        // "run" is still the last trigger given. Setting it again would leave a trigger waiting to
        // restart the state later.
        Assert.False(animator.IsTriggerSet("run"));
        a.Idle();
        Assert.True(animator.IsTriggerSet("idle"));
        a.Run();
        // Switching resets the trigger left over.
        Assert.False(animator.IsTriggerSet("idle"));
        Assert.True(animator.IsTriggerSet("run"));
        Assert.Equal("run", a.trigger);
    }

    /// <summary>
    /// The fade changes the materials of the player's own renderers, and the last line checks that
    /// the paint shared with other figures keeps its full alpha. That holds only while the player
    /// fades materials of its own.
    /// </summary>
    [Fact]
    public void FadingOutTurnsEveryMaterialTransparentAndClear()
    {
        var b = Course();
        var p = b.Player;
        p.FadeOut();
        t.Frames(40);
        foreach (var r in p.renderers)
        {
            if (r is MeshRenderer mesh)
            {
                Assert.False(mesh.castShadows);
                Assert.True(mesh.SharedMaterial!.color.A < 0.01f, $"{r.gameObject.Name} alpha {mesh.SharedMaterial.color.A}");
            }
        }
        // The shared palette of other figures is untouched.
        Assert.Equal(1f, FigureBuilder.Paint("Shirt", ClassicFigure.Hero.Shirt).color.A);
    }
}
