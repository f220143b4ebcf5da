using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;

namespace SkyQuarry.Engine.Physics;

/// <summary>
/// Finds the contacts that begin in a physics step, for any two colliders, whether the engine simulates
/// them or not (a bird moved by its transform into a static box, a trigger crossed by anything). The
/// engine's broad phase hands every pair of shapes whose boxes overlap to <see cref="Filter"/> (when nothing
/// is simulated and the engine's step is not run, <see cref="FindMovedPairs"/> does); a pair is looked at
/// again only when one side moved since the last step, otherwise it keeps what it was.
/// Pairs the engine simulates count as touching while the engine keeps a contact (arbiter) for them;
/// all other pairs, triggers included, are tested for overlap here. Triggers are refused to the engine,
/// so they push nothing.
/// </summary>
internal sealed class Contacts : IBroadPhaseFilter
{
    // Room for a screen full of birds crossing each other and the ground from the start, so that the
    // tables do not grow (and allocate) in the middle of play.
    private const int Room = 256;

    private readonly World world;
    private readonly List<PendingArbiter> pendingArbiters = new(Room);
    private readonly List<Pair> entered = new(Room);
    private readonly List<Pair> dispatching = new(Room);
    private Dictionary<long, Pair> touching = new(Room);
    private Dictionary<long, Pair> next = new(Room);
    private readonly Collision collision = new();
    private Collider? currentOther;
    private readonly Action<Behaviour> callCollision;
    private readonly Action<Behaviour> callTrigger;

    private readonly record struct Pair(Collider A, Collider B);

    private readonly record struct PendingArbiter(long Key, Collider A, Collider B, ulong ShapeA, ulong ShapeB);

    public Contacts(World world)
    {
        this.world = world;
        callCollision = b => b.OnCollisionEnter(collision);
        callTrigger = b => b.OnTriggerEnter(currentOther!);
    }

    public void BeginStep()
    {
        pendingArbiters.Clear();
        next.Clear();
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        var ca = sa.Collider;
        var cb = sb.Collider;
        if (ca.Body is not { } ba || cb.Body is not { } bb) return false;
        var trigger = ca.IsTrigger || cb.IsTrigger;
        // Unmoved pairs keep their state; EndStep carries it over.
        if (!ba.Moved && !bb.Moved) return !trigger;
        var key = Key(ca.Id, cb.Id);
        if (!trigger && (ba.IsDynamic || bb.IsDynamic))
        {
            pendingArbiters.Add(new PendingArbiter(key, ca, cb, ((Shape)proxyA).ShapeId, ((Shape)proxyB).ShapeId));
            return true;
        }
        if (!next.ContainsKey(key) && Overlap((RigidBodyShape)proxyA, (RigidBodyShape)proxyB)) Touch(key, ca, cb);
        // The engine itself ignores solid pairs of which neither side is simulated.
        return !trigger;
    }

    /// <summary>
    /// Hands to <see cref="Filter"/> every pair of shapes on two bodies, one of them moved, whose boxes overlap:
    /// the pairs the engine's step would hand it, for a step the engine does not run because nothing is
    /// simulated. The engine walks every pair it keeps (thousands of slots, most empty); this asks the tree
    /// about the few moved shapes only.
    /// </summary>
    public void FindMovedPairs(List<PhysicsBody> bodies)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.Moved) continue;
            foreach (var shape in body.Jitter.Shapes)
            {
                var sink = new MovedShapePairs(this, shape);
                world.DynamicTree.Query(ref sink, shape.WorldBoundingBox);
            }
        }
    }

    /// <summary>The tree's overlaps of one moved shape, passed on as pairs.</summary>
    private readonly struct MovedShapePairs(Contacts contacts, RigidBodyShape shape) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is not RigidBodyShape other || other.RigidBody == shape.RigidBody) return;
            // A pair of two moved shapes is met from both sides; take it from the side with the lower id.
            if (Contacts.MovedBody(other) && Contacts.ColliderId(other) < Contacts.ColliderId(shape)) return;
            contacts.Filter(shape, other);
        }
    }

    private static bool MovedBody(RigidBodyShape shape) => shape is IColliderShape { Collider.Body.Moved: true };

    private static int ColliderId(RigidBodyShape shape) => shape is IColliderShape s ? s.Collider.Id : 0;

    /// <summary>Settles which pairs touch after the engine's step; clears the bodies' moved marks.</summary>
    public void EndStep(List<PhysicsBody> bodies)
    {
        foreach (var p in pendingArbiters)
        {
            var (lo, hi) = p.ShapeA < p.ShapeB ? (p.ShapeA, p.ShapeB) : (p.ShapeB, p.ShapeA);
            if (!next.ContainsKey(p.Key) && world.GetArbiter(lo, hi, out _)) Touch(p.Key, p.A, p.B);
        }
        pendingArbiters.Clear();
        foreach (var (key, pair) in touching)
        {
            if (next.ContainsKey(key)) continue;
            // A resting pair (a sleeping body on the ground) is not handed to the filter at all.
            if (pair.A.Body is { Moved: false } && pair.B.Body is { Moved: false } && Key(pair.A.Id, pair.B.Id) == key) next.Add(key, pair);
        }
        (touching, next) = (next, touching);
        next.Clear();
        for (var i = 0; i < bodies.Count; i++) bodies[i].Moved = false;
    }

    /// <summary>Calls the contact callbacks of both sides, and of a child collider's rigid body's object.</summary>
    public void Dispatch(Runtime runtime)
    {
        if (entered.Count == 0) return;
        dispatching.AddRange(entered);
        entered.Clear();
        foreach (var (a, b) in dispatching)
        {
            if (a.IsTrigger || b.IsTrigger)
            {
                SendTrigger(runtime, a, b);
                SendTrigger(runtime, b, a);
            }
            else
            {
                SendCollision(runtime, a, b);
                SendCollision(runtime, b, a);
            }
        }
        dispatching.Clear();
        collision.Collider = null!;
        currentOther = null;
    }

    private void SendCollision(Runtime runtime, Collider self, Collider other)
    {
        collision.Collider = other;
        Send(runtime, self, BehaviourCallbacks.Collision, callCollision);
    }

    private void SendTrigger(Runtime runtime, Collider self, Collider other)
    {
        currentOther = other;
        Send(runtime, self, BehaviourCallbacks.Trigger, callTrigger);
    }

    private static void Send(Runtime runtime, Collider self, BehaviourCallbacks kind, Action<Behaviour> call)
    {
        SendTo(runtime, self.GameObject, kind, call);
        var rb = self.AttachedRigidbody;
        if (rb != null && rb.GameObject != self.GameObject) SendTo(runtime, rb.GameObject, kind, call);
    }

    private static void SendTo(Runtime runtime, GameObject obj, BehaviourCallbacks kind, Action<Behaviour> call)
    {
        if (!obj.IsAlive) return;
        var list = obj.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if ((b.Callbacks & kind) != 0 && b.ReceivesCallbacks) runtime.Call(b, call);
        }
    }

    private void Touch(long key, Collider a, Collider b)
    {
        var pair = new Pair(a, b);
        next.Add(key, pair);
        if (!touching.ContainsKey(key)) entered.Add(pair);
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        var oa = ja.Orientation;
        var ob = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
