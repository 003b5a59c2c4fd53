/*
 * Turns what the physics world reports into trigger and collision hooks on components.
 * FindCollisions reads the solver's contacts and FindTriggers searches the broad-phase tree; both
 * append to one event list, which DispatchEvents then delivers in order and empties. Each search
 * keeps two pair dictionaries, the current and the previous, and swaps them on entry, so a pair
 * counts as new, continuing or ended by comparing the two. Because of that swap, each search
 * should run once per physics step, after the step, and before the dispatch that is to deliver its
 * events.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Squirm.Platform.JitterConversions;

namespace Squirm.Platform;

/// <summary>Contact bookkeeping of a physics world: this step's touching pairs against the last step's, and the hooks that follow.</summary>
internal sealed class ContactTracker
{
    private readonly Engine engine;
    private readonly World world;
    private readonly List<ColliderState> colliders;
    private readonly Dictionary<ulong, ColliderState> shapeOwners;
    private readonly LayerCollisionMatrix layers;

    /// <summary>
    /// The list, dictionary and matrix are the owner's own objects, so colliders added or removed
    /// later are seen here. The owner must have created them before constructing the tracker.
    /// </summary>
    public ContactTracker(PhysicsWorld owner)
    {
        engine = owner.engine;
        world = owner.world;
        colliders = owner.colliders;
        shapeOwners = owner.shapeOwners;
        layers = owner.Layers;
    }

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
    }

    /// <summary>
    /// Indexed by the numeric value of EventKind, so both must keep the same order: TriggerExit is
    /// 2 and finds "OnTriggerExit".
    /// </summary>
    private static readonly string[] ContactHookNames = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter" };

    /// <summary>
    /// One side's view of a pair: Self is the collider being told and Other the one it met.
    /// BodyObject is null when Self has no Rigidbody, and Collision is set only for CollisionEnter.
    /// </summary>
    private struct ContactEvent
    {
        public EventKind Kind;
        public Collider Self;
        public GameObject? BodyObject;
        public Collider Other;
        public Collision? Collision;
    }

    /// <summary>
    /// The body objects are recorded when the pair is found, so a later exit event goes to the
    /// objects that were involved then.
    /// </summary>
    private struct Pair
    {
        public Collider A;
        public Collider B;
        public GameObject? BodyA;
        public GameObject? BodyB;
    }

    /// <summary>
    /// The two dictionaries of a kind trade places on each search, which reuses their storage
    /// instead of allocating per step.
    /// </summary>
    private Dictionary<long, Pair> triggerPairs = new();
    private Dictionary<long, Pair> lastTriggerPairs = new();
    private Dictionary<long, Pair> solidPairs = new();
    private Dictionary<long, Pair> lastSolidPairs = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<IDynamicTreeProxy> candidates = new();

    /// <summary>
    /// The smaller id goes in the high half, so the order of the arguments doesn't matter: (5, 2)
    /// and (2, 5) both give 2 * 2^32 + 5 = 8589934597. The uint cast stops sign extension from
    /// overwriting the high half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // Compiled optimised at its first call (in the load's physics dry run), not first in quick form and then, in a
    // crowded moment of play, again for its running loop (5-10 ms in one frame).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FindCollisions()
    {
        (solidPairs, lastSolidPairs) = (lastSolidPairs, solidPairs);
        // After the swap this holds the pairs from two searches ago, which must go before new ones
        // are recorded.
        solidPairs.Clear();
        var contacts = world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            var used = cd.UsageMask & ContactData.MaskContactAll;
            if (used == 0)
            {
                continue;
            }
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var first) || !shapeOwners.TryGetValue(cd.Key.Key2, out var second))
            {
                continue;
            }
            // Skips contacts between two shapes of one collider, and colliders without a body.
            if (first == second || first.Body is null || second.Body is null)
            {
                continue;
            }
            var key = PairKey(first.Id, second.Id);
            // Colliders with several shapes can have several contact entries. The first entry that
            // counts as touching supplies the points and impulse; the rest are skipped.
            if (solidPairs.ContainsKey(key))
            {
                continue;
            }
            // The solver pushes body 2 along the contact normal and body 1 against it.
            var normalImpulse = 0f;
            // Counts the used slots, which sizes the point arrays exactly for the AddPoint calls
            // below.
            var points = 0;
            SumImpulse(ref cd.Contact0, used & ContactData.MaskContact0, ref normalImpulse, ref points);
            SumImpulse(ref cd.Contact1, used & ContactData.MaskContact1, ref normalImpulse, ref points);
            SumImpulse(ref cd.Contact2, used & ContactData.MaskContact2, ref normalImpulse, ref points);
            SumImpulse(ref cd.Contact3, used & ContactData.MaskContact3, ref normalImpulse, ref points);
            // A new pair needs a positive total impulse, but a known pair survives at zero while a
            // slot is in use. With totals of 0, 0.2 and 0 over three steps, the pair enters at the
            // second and stays in the third, so no second enter follows.
            var touching = normalImpulse > 0f || lastSolidPairs.ContainsKey(key);
            if (!touching)
            {
                // A contact predicted ahead of the touch, not yet pushing.
                continue;
            }
            var a = first.Collider;
            var b = second.Collider;
            solidPairs[key] = new Pair { A = a, B = b, BodyA = first.Rigidbody?.gameObject, BodyB = second.Rigidbody?.gameObject };
            // The pair is already recorded at this point, even if no event comes of it. A listener
            // that appears while the colliders are still touching therefore gets no late enter.
            if (lastSolidPairs.ContainsKey(key) || (!first.HasEventBody && !second.HasEventBody))
            {
                continue;
            }
            if (!ListensToCollisions(first) && !ListensToCollisions(second))
            {
                // Nobody would read the collision: build nothing.
                continue;
            }
            // The shape keys and the body handles may list the two sides in different orders, so
            // the handle decides which body the normal and offsets belong to.
            var firstIsBody1 = first.Body.Handle.Equals(cd.Body1);
            var body1 = firstIsBody1 ? first.Body : second.Body;
            var body2 = firstIsBody1 ? second.Body : first.Body;
            var contactsOnFirst = new ContactPoint[points];
            var contactsOnSecond = new ContactPoint[points];
            var impulseOnFirst = Vector3.Zero;
            var k = 0;
            AddPoint(ref cd.Contact0, used & ContactData.MaskContact0, body1, body2, firstIsBody1, a, b, contactsOnFirst, contactsOnSecond, ref impulseOnFirst, ref k);
            AddPoint(ref cd.Contact1, used & ContactData.MaskContact1, body1, body2, firstIsBody1, a, b, contactsOnFirst, contactsOnSecond, ref impulseOnFirst, ref k);
            AddPoint(ref cd.Contact2, used & ContactData.MaskContact2, body1, body2, firstIsBody1, a, b, contactsOnFirst, contactsOnSecond, ref impulseOnFirst, ref k);
            AddPoint(ref cd.Contact3, used & ContactData.MaskContact3, body1, body2, firstIsBody1, a, b, contactsOnFirst, contactsOnSecond, ref impulseOnFirst, ref k);
            // Each side receives the other's velocity minus its own, with zero for a side that has
            // nothing attached. If first moves at 3 along x and second rests, first is told -3 and
            // second 3.
            var vFirst = first.Attached?.StepVelocity ?? Vector3.Zero;
            var vSecond = second.Attached?.StepVelocity ?? Vector3.Zero;
            events.Add(new ContactEvent
            {
                Kind = EventKind.CollisionEnter,
                Self = a,
                BodyObject = first.Rigidbody?.gameObject,
                Other = b,
                Collision = new Collision(b, impulseOnFirst, vSecond - vFirst, contactsOnFirst),
            });
            events.Add(new ContactEvent
            {
                Kind = EventKind.CollisionEnter,
                Self = b,
                BodyObject = second.Rigidbody?.gameObject,
                Other = a,
                Collision = new Collision(a, -impulseOnFirst, vFirst - vSecond, contactsOnSecond),
            });
        }
    }

    /// <summary>Whether a component on the collider's object or its body's object takes collision hooks.</summary>
    private static bool ListensToCollisions(ColliderState cs)
    {
        // Looks at the same two objects DispatchEvents delivers to: the collider's own, then the
        // body's if it is a different one.
        var go = cs.Collider.gameObject;
        if (HasCollisionHook(go))
        {
            return true;
        }
        var bodyObject = cs.Rigidbody?.gameObject;
        return bodyObject is not null && bodyObject != go && HasCollisionHook(bodyObject);
    }

    /// <summary>
    /// Checks only the hook flag. Whether the component is awake or destroyed is decided at
    /// delivery, when that may have changed.
    /// </summary>
    private static bool HasCollisionHook(GameObject go)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].hooks.Collisions)
            {
                return true;
            }
        }
        return false;
    }

    private static void SumImpulse(ref ContactData.Contact c, uint used, ref float impulse, ref int points)
    {
        if (used != 0)
        {
            impulse += c.Impulse;
            points++;
        }
    }

    /// <summary>
    /// Writes one used slot into both sides' arrays at index k. It must skip the same slots as
    /// SumImpulse, or k would run past the arrays or leave entries unfilled.
    /// </summary>
    private static void AddPoint(ref ContactData.Contact c, uint used, RigidBody body1, RigidBody body2, bool firstIsBody1, Collider a, Collider b,
        ContactPoint[] onFirst, ContactPoint[] onSecond, ref Vector3 impulseOnFirst, ref int k)
    {
        if (used == 0)
        {
            return;
        }
        var normal = FromJ(c.Normal);
        // Body 1 is pushed against the normal: the normal points from body 1 toward body 2.
        var towardFirst = firstIsBody1 ? -normal : normal;
        // The contact offsets are relative to each body's position, so adding it gives world
        // points.
        var point = FromJ(c.RelativePosition1) + FromJ(body1.Position);
        var point2 = FromJ(c.RelativePosition2) + FromJ(body2.Position);
        // Negative when the bodies overlap: with the normal along +y, body 1's point at height 1.0
        // and body 2's at 0.9, the result is -0.1.
        var separation = Vector3.Dot(point2 - point, normal);
        impulseOnFirst += towardFirst * c.Impulse;
        // Both sides share the point on body 1 and the separation; only the normal and the
        // collider order are flipped.
        onFirst[k] = new ContactPoint(point, towardFirst, a, b, separation);
        onSecond[k] = new ContactPoint(point, -towardFirst, b, a, separation);
        k++;
    }

    /// <summary>
    /// Rebuilds the set of overlapping trigger pairs, then queues enters and stays from the new set
    /// and exits from the old one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FindTriggers()
    {
        (triggerPairs, lastTriggerPairs) = (lastTriggerPairs, triggerPairs);
        triggerPairs.Clear();
        var tree = world.DynamicTree;
        for (var i = 0; i < colliders.Count; i++)
        {
            var cs = colliders[i];
            // The search starts only from triggers. Two overlapping triggers find each other from
            // both sides, and the pair key merges them into one entry.
            if (!cs.Collider.isTrigger || cs.Body is null)
            {
                continue;
            }
            for (var s = 0; s < cs.Shapes.Count; s++)
            {
                var shape = cs.Shapes[s];
                // The list is shared by all queries, so it is emptied for each shape.
                candidates.Clear();
                var sink = new ProxyListSink(candidates);
                var box = shape.WorldBoundingBox;
                tree.Query(ref sink, box);
                for (var k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not IColliderShape ics || candidates[k] is not RigidBodyShape otherShape)
                    {
                        continue;
                    }
                    var other = ics.Owner.state;
                    // Colliders on the same body never trigger each other.
                    if (other is null || other == cs || other.Body is null || other.Body == cs.Body)
                    {
                        continue;
                    }
                    if (!cs.HasEventBody && !other.HasEventBody)
                    {
                        continue;
                    }
                    if (!layers.Collide(cs.Collider, other.Collider))
                    {
                        continue;
                    }
                    var key = PairKey(cs.Id, other.Id);
                    // The tree compares bounding boxes only, so the exact shape test must confirm
                    // the overlap. The cheap key lookup comes first and spares that test once
                    // another shape has already matched the pair.
                    if (triggerPairs.ContainsKey(key) || !Overlaps(shape, otherShape))
                    {
                        continue;
                    }
                    triggerPairs[key] = new Pair
                    {
                        A = cs.Collider,
                        B = other.Collider,
                        BodyA = cs.Rigidbody?.gameObject,
                        BodyB = other.Rigidbody?.gameObject,
                    };
                }
            }
        }
        foreach (var (key, pair) in triggerPairs)
        {
            // A pair gets either an enter or a stay in one search, not both.
            var kind = lastTriggerPairs.ContainsKey(key) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            AddPairEvents(kind, pair);
        }
        // Exits come from the stored pair, so they are raised even if a collider has since left
        // the list.
        foreach (var (key, pair) in lastTriggerPairs)
        {
            if (!triggerPairs.ContainsKey(key))
            {
                AddPairEvents(EventKind.TriggerExit, pair);
            }
        }
    }

    private void AddPairEvents(EventKind kind, in Pair pair)
    {
        events.Add(new ContactEvent { Kind = kind, Self = pair.A, BodyObject = pair.BodyA, Other = pair.B });
        events.Add(new ContactEvent { Kind = kind, Self = pair.B, BodyObject = pair.BodyB, Other = pair.A });
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null)
        {
            return false;
        }
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    public void DispatchEvents()
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Deliver(e.Self.gameObject, e);
            // Skipped when the collider sits on the body's own object, whose components would
            // otherwise be called twice for one event.
            if (e.BodyObject is not null && e.BodyObject != e.Self.gameObject)
            {
                Deliver(e.BodyObject, e);
            }
        }
        events.Clear();
    }

    private void Deliver(GameObject go, in ContactEvent e)
    {
        // Checked at delivery because an earlier hook in the same dispatch may have destroyed or
        // deactivated the object.
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.awakened)
            {
                continue;
            }
            var wants = e.Kind == EventKind.CollisionEnter ? c.hooks.Collisions : c.hooks.Triggers;
            if (!wants)
            {
                continue;
            }
            var profile = engine.Profile;
            // Without a profile no clock is read, and the zero goes unused.
            var start = profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                        c.OnTriggerEnter(e.Other);
                        break;
                    case EventKind.TriggerStay:
                        c.OnTriggerStay(e.Other);
                        break;
                    case EventKind.TriggerExit:
                        c.OnTriggerExit(e.Other);
                        break;
                    case EventKind.CollisionEnter:
                        c.OnCollisionEnter(e.Collision!);
                        break;
                }
            }
            catch (Exception ex)
            {
                // A failing hook is logged and the loop goes on to the next component, unless
                // RethrowHookExceptions is set, in which case the exception ends the dispatch.
                Log.Error($"{c.GetType().Name} on {go.Name}: {e.Kind} failed: {ex}");
                if (engine.Options.RethrowHookExceptions)
                {
                    throw new HookException($"{c.GetType().Name} on {go.Name} failed in {e.Kind}", ex);
                }
            }
            profile?.Hook(c.GetType(), ContactHookNames[(int)e.Kind], System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }
}
