/*
 * Measures frames of a physics world in three cases: stepping alone, stepping with queries, and
 * queries with a collider moved in between. Each case makes its own engine, fills it through Build
 * with the same seeded layout, and adds a driver object whose Update casts the rays and overlaps.
 * The frames run at a fixed 0.02 s, and the query total is printed beside the frame figures.
 */
using System.Numerics;
using Squirm.Platform;
using Squirm.Game.Flow;

namespace Squirm.Benchmarks;

/// <summary>Queries and the physics step on a course-sized world: 500 static colliders, 100 rigid bodies.</summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    public string Description => "200 rays + 50 sphere overlaps a frame, 500 static colliders, 100 bodies; goal 0 bytes per frame";

    /// <summary>Casts the frame's rays and overlaps from a moving point, as legs, bullets and grabbing arms do.</summary>
    private sealed class QueryDriver : Component
    {
        /// <summary>
        /// The hit and overlap buffers are made once and reused, since the goal is no allocation
        /// per frame; they also cap one query at 16 hits or 32 colliders.
        /// </summary>
        private readonly RaycastHit[] hits = new RaycastHit[16];
        private readonly Collider[] overlaps = new Collider[32];
        public int rays = 200;
        public int spheres = 50;

        /// <summary>Moves this object between the batches, so each batch first brings moved objects in.</summary>
        public bool moveBetween;
        /// <summary>
        /// Running total over warm-up and measured frames alike. It mixes hit counts with whole
        /// distances, so it serves to compare runs and keeps the query results in use.
        /// </summary>
        public long found;
        private readonly int mask = LayerMask.GetMask("Ground", "Obstacle", "AI");

        protected internal override void Update()
        {
            // The start point advances 0.37 a frame and wraps at 180. The last ray adds 9.95 and
            // the last sphere 19.6, so queries stay short of the floor's end at 200.
            var z = (Time.FrameCount * 0.37f) % 180f;
            for (var i = 0; i < rays; i++)
            {
                var origin = new Vector3((i % 20) - 10f, 5f, z + i * 0.05f);
                // Of every four rays, one collects several hits, one is a line test and two ask
                // for a single hit: 50, 50 and 100 of the 200.
                if ((i & 3) == 0)
                {
                    found += Physics.RaycastNonAlloc(origin, new Vector3(0.1f, -1f, 0.3f), hits, 20f, mask);
                }
                else if ((i & 3) == 1)
                {
                    found += Physics.Linecast(origin, origin + new Vector3(0f, -0.5f, 8f), mask) ? 1 : 0;
                }
                else
                {
                    // The cast drops the fraction, so a hit at 4.7 adds 4.
                    found += Physics.Raycast(origin, Vector3.UnitY * -1f, out var hit, 10f, mask) ? (long)hit.distance : 0;
                }
                // With 200 rays this moves the object 8 times a frame, and the sphere loop below
                // adds 5 more.
                if (moveBetween && i % 25 == 0)
                {
                    transform.Position = origin;
                }
            }
            for (var i = 0; i < spheres; i++)
            {
                var centre = new Vector3((i % 10) * 2f - 10f, 1f, z + i * 0.4f);
                found += Physics.OverlapSphereNonAlloc(centre, 2.5f, overlaps, Physics.AllLayers);
                if (moveBetween && i % 10 == 0)
                {
                    transform.Position = centre;
                }
            }
        }
    }

    public void Run(BenchmarkReport report)
    {
        // No queries here, yet the driver and its collider are still present, so the difference
        // from the next case is the cost of the queries.
        Case(report, "step only", rays: 0, spheres: 0, moveBetween: false);
        Case(report, "step + queries", rays: 200, spheres: 50, moveBetween: false);
        Case(report, "step + queries, a collider moved between batches", rays: 200, spheres: 50, moveBetween: true);
    }

    private static void Case(BenchmarkReport report, string title, int rays, int spheres, bool moveBetween)
    {
        using var engine = new Engine();
        GameLayers.Install(engine);
        Build();
        var driver = new GameObject("driver");
        // The driver needs a collider of its own, or moving it between batches would change
        // nothing in the physics world.
        driver.AddComponent<SphereCollider>().radius = 0.3f;
        var q = driver.AddComponent<QueryDriver>();
        q.rays = rays;
        q.spheres = spheres;
        q.moveBetween = moveBetween;
        // Warm-up lets the bodies fall and settle; each frame is one fixed step.
        var result = FrameMeasure.Frames(engine, warmup: 300, frames: 600, dt: 0.02f);
        report.Note($"{title}: {PhysicsWorld.Of(engine).ColliderCount} colliders, {PhysicsWorld.Of(engine).BodyCount} bodies, {q.found} hits");
        FrameMeasure.Print(report, result);
    }

    /// <summary>A 20 x 200 floor with 500 obstacles along it and 100 crates and balls dropped over it.</summary>
    private static void Build()
    {
        var floor = new GameObject("floor") { Layer = GameLayers.Ground };
        floor.transform.Position = new Vector3(0f, 0f, 100f);
        floor.transform.LocalScale = new Vector3(2f, 1f, 20f);
        floor.AddComponent<MeshCollider>().sharedMesh = Mesh.Primitive(PrimitiveType.Plane);
        // The fixed seed gives all cases the same layout. Adding or reordering random draws shifts
        // every later position and makes figures incomparable with earlier ones.
        var random = new Random(7);
        // 499 obstacles and the floor make the 500 static colliders.
        for (var i = 0; i < 499; i++)
        {
            var go = new GameObject("obstacle") { Layer = i % 3 == 0 ? GameLayers.AI : GameLayers.Obstacle };
            go.transform.Position = new Vector3(random.NextSingle() * 18f - 9f, 0.5f, random.NextSingle() * 200f);
            switch (i % 3)
            {
                case 0:
                    go.AddComponent<SphereCollider>().radius = 0.5f;
                    break;
                case 1:
                    go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
                    break;
                default:
                    var trigger = go.AddComponent<CapsuleCollider>();
                    // Only indices with remainder 2 reach this branch, and the even ones become
                    // triggers: 2 is a trigger, 5 is solid.
                    trigger.isTrigger = i % 2 == 0;
                    break;
            }
        }
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("crate") { Layer = GameLayers.AI };
            // Starting heights run from 3 up to 7, above the obstacles, so the bodies fall during
            // warm-up.
            go.transform.Position = new Vector3(random.NextSingle() * 18f - 9f, 3f + random.NextSingle() * 4f, random.NextSingle() * 200f);
            if (i % 2 == 0)
            {
                go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
            }
            else
            {
                go.AddComponent<SphereCollider>().radius = 0.3f;
            }
            // The rigid body is what makes these 100 objects move; the obstacles above have none
            // and stay static.
            go.AddComponent<Rigidbody>();
        }
    }
}
