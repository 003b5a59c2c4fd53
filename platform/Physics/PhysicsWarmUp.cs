using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// A dry run of the physics that play reaches only later: moving shapes of every kind landing on boxes and on a
/// triangle ground and on each other, a ragdoll chain with its ball-and-socket and hinge limits, a weld, triggers
/// entered and left, a kinematic body pushing, a character walking, queries, bodies going to sleep and an island
/// split when one of them goes. It runs once per process on a scratch engine of its own, on a thread of its own
/// while a level loads, so the physics code (much of it compiled fully optimised at its first call, 2-10 ms a
/// method) is compiled beside the load instead of in the first frames of play that need it, and the load does not
/// wait for it.
/// </summary>
public static class PhysicsWarmUp
{
    private static int started;
    private static Task completion = Task.CompletedTask;

    /// <summary>Whether the dry run has been started in this process.</summary>
    public static bool HasStarted => Volatile.Read(ref started) != 0;

    /// <summary>The dry run's end (done at once when it was never started).</summary>
    public static Task Completion => Volatile.Read(ref completion);

    /// <summary>Frames the scratch world is stepped: long enough for the bodies to land, settle and fall asleep.</summary>
    public const int Frames = 150;

    /// <summary>
    /// Starts the dry run on a thread of its own unless it was started before in this process; returns whether it
    /// started now. The calling flow's current engine is not touched; a failure is logged as a warning (play works
    /// the same without the dry run, only its first moments compile as they go).
    /// </summary>
    public static bool Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return false;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref completion, done.Task);
        var thread = new Thread(() =>
        {
            try
            {
                using var scratch = new Engine();
                Play(scratch);
            }
            catch (Exception e)
            {
                Log.Warning("the physics dry run stopped: " + e.Message);
            }
            finally
            {
                done.SetResult();
            }
        })
        {
            IsBackground = true,
            Name = "physics dry run",
            Priority = ThreadPriority.BelowNormal,
        };
        // The scratch engine becomes current only on its own thread: the caller's engine stays its own.
        using (ExecutionContext.SuppressFlow())
        {
            thread.Start();
        }
        return true;
    }

    /// <summary>What a dry run went through: hooks delivered, bodies asleep at its end and bodies in all.</summary>
    internal readonly record struct Outcome(int Touches, int Sleeping, int Bodies);

    /// <summary>Plays the dry run in <paramref name="scratch"/>, which must be the current engine.</summary>
    internal static Outcome Play(Engine scratch)
    {
        var frame = 1f / 60f;
        Ground();
        var trigger = new GameObject("trigger");
        trigger.transform.Position = new Vector3(0f, 2f, 0f);
        var zone = trigger.AddComponent<BoxCollider>();
        zone.size = new Vector3(6f, 1f, 6f);
        zone.isTrigger = true;
        trigger.AddComponent<WarmUpProbe>();

        var falling = new List<Rigidbody>();
        for (var i = 0; i < 4; i++)
        {
            var x = -3f + i * 2f;
            falling.Add(Drop(new GameObject("box"), new Vector3(x, 4f, -2f)).With<BoxCollider>(c => c.size = new Vector3(1f, 0.6f, 0.8f)));
            falling.Add(Drop(new GameObject("ball"), new Vector3(x + 0.3f, 5f, -2f)).With<SphereCollider>(c => c.radius = 0.4f));
            falling.Add(Drop(new GameObject("capsule"), new Vector3(x, 3f, 2f)).With<CapsuleCollider>(c =>
            {
                c.radius = 0.3f;
                c.height = 1.4f;
                c.direction = i % 3;
            }));
        }
        // Two bodies made inside each other are pushed apart from deep in.
        falling.Add(Drop(new GameObject("deep"), new Vector3(5f, 1f, 5f)).With<BoxCollider>(c => c.size = Vector3.One));
        falling.Add(Drop(new GameObject("deep"), new Vector3(5.2f, 1.1f, 5f)).With<BoxCollider>(c => c.size = Vector3.One));
        falling[0].gameObject.AddComponent<WarmUpProbe>();

        Chain(new Vector3(-6f, 5f, 0f));
        var welded = Drop(new GameObject("welded"), new Vector3(6f, 4f, -4f)).With<BoxCollider>(c => c.size = new Vector3(0.5f, 0.5f, 0.5f));
        var weld = welded.gameObject.AddComponent<FixedJoint>();
        weld.connectedBody = falling[0];

        var pusher = new GameObject("pusher");
        pusher.transform.Position = new Vector3(-8f, 0.5f, 6f);
        pusher.AddComponent<BoxCollider>().size = Vector3.One;
        var kinematic = pusher.AddComponent<Rigidbody>();
        kinematic.isKinematic = true;

        var walker = new GameObject("walker");
        walker.transform.Position = new Vector3(0f, 1.2f, 8f);
        var character = walker.AddComponent<CharacterController>();
        character.height = 2f;
        character.radius = 0.4f;

        var hits = new RaycastHit[8];
        var found = new Collider[8];
        for (var f = 0; f < Frames; f++)
        {
            kinematic.MovePosition(new Vector3(-8f + f * 0.1f, 0.5f, 6f));
            character.Move(new Vector3(0.05f, -0.2f, 0.02f));
            Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _, 20f);
            Physics.RaycastNonAlloc(new Vector3(-9f, 0.5f, 0f), Vector3.UnitX, hits, 20f);
            Physics.OverlapSphereNonAlloc(new Vector3(0f, 0.5f, 0f), 3f, found);
            Physics.CheckSphere(new Vector3(3f, 0.5f, 2f), 1f);
            Physics.Linecast(new Vector3(-5f, 1f, -5f), new Vector3(5f, 1f, 5f), out _);
            if (f == Frames / 2)
            {
                // A body leaving a resting pile splits its island; a weld let go frees its body.
                GameObject.Destroy(falling[3].gameObject);
                weld.enabled = false;
                falling[1].AddForce(new Vector3(0f, 4f, 0f), ForceMode.Impulse);
            }
            scratch.Tick(frame);
        }
        var touches = 0;
        var sleeping = 0;
        var bodies = 0;
        foreach (var c in scratch.AllComponents)
        {
            touches += c is WarmUpProbe p ? p.Touches : 0;
            if (c is Rigidbody { isKinematic: false } rb && !rb.IsDestroyed)
            {
                bodies++;
                sleeping += rb.IsSleeping() ? 1 : 0;
            }
        }
        return new Outcome(touches, sleeping, bodies);
    }

    private static void Ground()
    {
        var floor = new GameObject("floor");
        floor.transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 30f);
        // A ground of triangles, as courses are made of.
        var mesh = new Mesh("ground");
        mesh.Vertices = [new Vector3(-15f, 0f, 15f), new Vector3(15f, 0f, 15f), new Vector3(15f, 0f, 40f), new Vector3(-15f, 0f, 40f)];
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        var ground = new GameObject("ground");
        ground.transform.Position = new Vector3(0f, 0.01f, 0f);
        ground.AddComponent<MeshCollider>().sharedMesh = mesh;
        var slope = new GameObject("slope");
        slope.transform.Position = new Vector3(8f, 0.5f, 0f);
        slope.transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        slope.AddComponent<BoxCollider>().size = new Vector3(4f, 0.2f, 4f);
    }

    /// <summary>A hanging chain of three limbs: ball-and-socket joints with swing and twist limits, then a hinge.</summary>
    private static void Chain(Vector3 top)
    {
        var anchor = new GameObject("anchor");
        anchor.transform.Position = top;
        anchor.AddComponent<SphereCollider>().radius = 0.1f;
        var held = anchor.AddComponent<Rigidbody>();
        held.isKinematic = true;
        var above = held;
        var parent = anchor.transform;
        for (var i = 0; i < 3; i++)
        {
            // Each limb hangs under the one above, as a ragdoll's bones do: bodies nested in moving bodies.
            var limb = new GameObject("limb", parent);
            parent = limb.transform;
            limb.transform.Position = top - new Vector3(0.3f * i, i, 0f);
            var shape = limb.AddComponent<CapsuleCollider>();
            shape.center = new Vector3(0f, -0.5f, 0f);
            shape.radius = 0.12f;
            shape.height = 1f;
            var body = limb.AddComponent<Rigidbody>();
            body.collisionGroup = 7;
            body.centerOfMass = new Vector3(0f, -0.5f, 0f);
            if (i < 2)
            {
                var joint = limb.AddComponent<CharacterJoint>();
                joint.connectedBody = above;
                joint.axis = -Vector3.UnitY;
                joint.swingLimit = 40f;
                joint.twistLimit = 15f;
            }
            else
            {
                var hinge = limb.AddComponent<HingeJoint>();
                hinge.connectedBody = above;
            }
            body.AddForce(new Vector3(3f, 0f, 1f), ForceMode.Impulse);
            above = body;
        }
    }

    private static Rigidbody Drop(GameObject go, Vector3 at)
    {
        go.transform.Position = at;
        go.transform.Rotation = Quaternion.CreateFromYawPitchRoll(at.X, at.Z * 0.3f, 0.2f);
        return go.AddComponent<Rigidbody>();
    }

    private static Rigidbody With<T>(this Rigidbody body, Action<T> set) where T : Collider, new()
    {
        set(body.gameObject.AddComponent<T>());
        return body;
    }

    /// <summary>Takes the trigger and collision hooks, so that their delivery runs.</summary>
    private sealed class WarmUpProbe : Component
    {
        public int Touches;

        protected internal override void OnTriggerEnter(Collider other) => Touches++;

        protected internal override void OnTriggerStay(Collider other) => Touches++;

        protected internal override void OnTriggerExit(Collider other) => Touches++;

        protected internal override void OnCollisionEnter(Collision collision) => Touches += collision.contactCount;
    }
}
