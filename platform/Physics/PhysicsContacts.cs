/*
 * Turns the pairs of colliders that touch in a step into enter, stay and exit calls on components.
 * The solid and the trigger finder each keep two tables of pairs, swap them at the start of a run,
 * fill the current one and compare it with the last to decide what is new or over. Both append to
 * one shared event list, which dispatch then delivers in the order queued and empties. Each finder
 * has to run once per step and before dispatch, since a second run would take the first one's
 * pairs as the last step's.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Squirm.Platform;

/// <summary>Contact bookkeeping: this step's touching pairs against the last step's, and the hooks that follow.</summary>
internal sealed partial class PhysicsWorld
{
    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
    }

    /// <summary>
    /// One side's view of a pair: Self is the collider being told and Other the one it met.
    /// BodyObject is null when Self has no rigidbody, and Collision is set only for CollisionEnter.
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
    /// Keeps the body objects as they were when the pair was found, so a trigger exit can be
    /// reported from this record alone.
    /// </summary>
    private struct Pair
    {
        public Collider A;
        public Collider B;
        public GameObject? BodyA;
        public GameObject? BodyB;
    }

    private Dictionary<long, Pair> triggerPairs = new();
    private Dictionary<long, Pair> lastTriggerPairs = new();
    private Dictionary<long, Pair> solidPairs = new();
    private Dictionary<long, Pair> lastSolidPairs = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<IDynamicTreeProxy> candidates = new();

    /// <summary>
    /// The smaller id goes in the high half, so (3, 7) and (7, 3) both give 3 &lt;&lt; 32 | 7. The
    /// uint cast keeps a negative low id from spreading its sign bits over the high half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Collects proxies from tree queries into a reused list.</summary>
    private struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private void FindCollisions()
    {
        (solidPairs, lastSolidPairs) = (lastSolidPairs, solidPairs);
        // Clearing has to follow the swap: done before it, the last step's pairs would be lost and
        // every lasting contact would enter again.
        solidPairs.Clear();
        var contacts = world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // The low four bits tell which of the four contact points are in use: 0b0101 means
            // Contact0 and Contact2.
            var used = cd.UsageMask & 0xFu;
            if (used == 0)
            {
                continue;
            }
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var first) || !shapeOwners.TryGetValue(cd.Key.Key2, out var second))
            {
                continue;
            }
            // Two shapes of one collider share an owner and are no pair to report.
            if (first == second || first.Body is null || second.Body is null)
            {
                continue;
            }
            // Impulse on body 1 of the contact (normals point from body 2 toward body 1).
            var impulse = JVector.Zero;
            var point = JVector.Zero;
            var points = 0;
            AddContact(ref cd.Contact0, used & 1u, ref impulse, ref point, ref points);
            AddContact(ref cd.Contact1, used & 2u, ref impulse, ref point, ref points);
            AddContact(ref cd.Contact2, used & 4u, ref impulse, ref point, ref points);
            AddContact(ref cd.Contact3, used & 8u, ref impulse, ref point, ref points);
            // The order of the shape keys is not taken to match the order of the bodies, so the
            // handle decides which collider the impulse and the relative points belong to.
            var firstIsBody1 = first.Body.Handle.Equals(cd.Body1);
            var body1 = firstIsBody1 ? first.Body : second.Body;
            var key = PairKey(first.Id, second.Id);
            // A pair begins only with a nonzero impulse but, once begun, is kept while its contact
            // stays in use. Impulses of 5, 0 and 5 over three steps therefore give one enter, not
            // two.
            var touching = impulse.LengthSquared() > 0f;
            if (!touching && !lastSolidPairs.ContainsKey(key))
            {
                continue;
            }
            // Colliders of several shapes can have several contacts under one key; the first that
            // counts supplies the impulse and point.
            if (solidPairs.ContainsKey(key))
            {
                continue;
            }
            var a = first.Collider;
            var b = second.Collider;
            solidPairs[key] = new Pair { A = a, B = b, BodyA = first.Rigidbody?.gameObject, BodyB = second.Rigidbody?.gameObject };
            if (lastSolidPairs.ContainsKey(key) || (!first.HasEventBody && !second.HasEventBody))
            {
                continue;
            }
            // Contact points are relative to body 1, so their mean is moved by its position:
            // offsets 1 and 3 along an axis with the body at 10 give 12.
            var worldPoint = points > 0 ? FromJ(point) / points + FromJ(body1.Position) : FromJ(body1.Position);
            // Turns the impulse on body 1 into the impulse on the first collider; the second gets
            // its negative.
            var onFirst = firstIsBody1 ? FromJ(impulse) : -FromJ(impulse);
            // A collider without a rigidbody counts as still. Each side gets the other's velocity
            // minus its own: with 3 and -1 along an axis, the first sees -4 and the second 4.
            var vFirst = first.Rigidbody?.velocity ?? Vector3.Zero;
            var vSecond = second.Rigidbody?.velocity ?? Vector3.Zero;
            events.Add(new ContactEvent
            {
                Kind = EventKind.CollisionEnter,
                Self = a,
                BodyObject = first.Rigidbody?.gameObject,
                Other = b,
                Collision = new Collision(b, onFirst, worldPoint, vSecond - vFirst),
            });
            events.Add(new ContactEvent
            {
                Kind = EventKind.CollisionEnter,
                Self = b,
                BodyObject = second.Rigidbody?.gameObject,
                Other = a,
                Collision = new Collision(a, -onFirst, worldPoint, vFirst - vSecond),
            });
        }
    }

    private static void AddContact(ref ContactData.Contact c, uint used, ref JVector impulse, ref JVector point, ref int points)
    {
        if (used == 0)
        {
            return;
        }
        impulse += c.Normal * c.Impulse;
        point += c.RelativePosition1;
        points++;
    }

    private void FindTriggers()
    {
        (triggerPairs, lastTriggerPairs) = (lastTriggerPairs, triggerPairs);
        triggerPairs.Clear();
        var tree = world.DynamicTree;
        for (var i = 0; i < colliders.Count; i++)
        {
            var cs = colliders[i];
            // Only the outer collider must be a trigger; the other may be solid or a trigger too.
            if (!cs.Collider.isTrigger || cs.Body is null)
            {
                continue;
            }
            for (var s = 0; s < cs.Shapes.Count; s++)
            {
                var shape = cs.Shapes[s];
                // The list is shared by all the queries here, so leftovers from the shape before
                // must go first.
                candidates.Clear();
                var sink = new ListSink(candidates);
                var box = shape.WorldBoundingBox;
                // The box query gives only possible partners; Overlaps below settles whether the
                // shapes really meet.
                tree.Query(ref sink, box);
                for (var k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not IColliderShape ics || candidates[k] is not RigidBodyShape otherShape)
                    {
                        continue;
                    }
                    var other = ics.Owner.state;
                    if (other is null || other == cs || other.Body is null || other.Body == cs.Body)
                    {
                        continue;
                    }
                    if (!cs.HasEventBody && !other.HasEventBody)
                    {
                        continue;
                    }
                    if (!LayersCollide(cs.Collider, other.Collider))
                    {
                        continue;
                    }
                    var key = PairKey(cs.Id, other.Id);
                    // The table lookup comes first, which spares the exact test once any two
                    // shapes of the pair have met. It also stops two triggers from being counted
                    // once from each side.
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
            // The step a pair is first found gives only an enter; stays start with the next.
            var kind = lastTriggerPairs.ContainsKey(key) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            AddPairEvents(kind, pair);
        }
        // Exits come from the last table alone, so a pair also ends when one of its colliders is
        // no longer in the list.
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

    private void DispatchEvents()
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Deliver(e.Self.gameObject, e);
            // A collider on a child object tells its own object first, then the body's; when both
            // are the same object it is told once.
            if (e.BodyObject is not null && e.BodyObject != e.Self.gameObject)
            {
                Deliver(e.BodyObject, e);
            }
        }
        events.Clear();
    }

    private void Deliver(GameObject go, in ContactEvent e)
    {
        // Tested at delivery, not when queued, so an object that an earlier hook destroyed or
        // switched off hears nothing more.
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
            // The catch is inside the loop, so one failing hook is logged and the remaining
            // components are still called, unless RethrowHookExceptions is set.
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
                Log.Error($"{c.GetType().Name} on {go.Name}: {e.Kind} failed: {ex}");
                if (engine.Options.RethrowHookExceptions)
                {
                    throw new HookException($"{c.GetType().Name} on {go.Name} failed in {e.Kind}", ex);
                }
            }
        }
    }
}
