using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SkyQuarry.Engine.Rendering;
using static SkyQuarry.Engine.Physics.ColliderShapes;

namespace SkyQuarry.Engine.Physics;

/// <summary>
/// Rigid bodies, colliders, contacts and ray casts over Jitter2, run single-threaded so that a run is
/// repeatable. Colliders that are not simulated (scenery, birds moved by their transforms, colliders on
/// child objects) follow their transforms: before every step and every cast the engine bodies are moved
/// to their objects' poses, but only when some transform changed since the last look.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Every layer except layer 2, the one that rays ignore.</summary>
    public const int DefaultRaycastLayers = -5;

    public const int AllLayers = -1;

    private readonly Runtime runtime;
    private readonly World world;
    private readonly Dictionary<GameObject, PhysicsBody> bodies = [];
    private readonly List<PhysicsBody> bodyList = [];
    private readonly List<GameObject> dirty = [];
    private readonly HashSet<GameObject> dirtySet = [];
    private readonly List<Collider> colliderScratch = [];
    private readonly List<RaycastHit> convenienceHits = [];
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPostAll;
    private readonly DynamicTree.RayCastFilterPost rayPostNearest;
    private readonly Contacts contacts;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    // Room for what a character overlaps in a crowd, so that the list never grows mid-game.
    private readonly List<IDynamicTreeProxy> overlapScratch = new(32);
    private Transform? moving;
    private long syncedStamp = -1;
    private int nextColliderId;
    private bool disposed;

    // State of the cast in progress; casts never nest.
    private List<RaycastHit>? castResults;
    private Vector3 castOrigin;
    private Vector3 castDirection;
    private int castMask;
    private bool castHitsTriggers;
    private int castStamp;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World { Gravity = new JVector(0, -9.81f, 0) };
        contacts = new Contacts(world);
        world.BroadPhaseFilter = contacts;
        rayPre = AcceptCandidate;
        rayPostAll = CollectHit;
        rayPostNearest = static r => r.Normal != JVector.Zero;
        sweepPre = BlocksCharacter;
        // A shape the capsule already overlaps has no surface ahead; it is pushed out of instead.
        sweepPost = static r => r.Normal != JVector.Zero;
        // The engine's narrow phase makes its working state, some 35 KB, at the first overlap of a box with a
        // character's capsule on a thread: in play, the first time a figure presses against another, mid-game.
        // One such overlap is tested here instead, as the scene loads.
        RigidBodyShape box = new BoxShape(1f);
        var capsule = SupportPrimitives.CreateCapsule(0.25f, 0.5f);
        NarrowPhase.MprEpa(box, capsule, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.7f, 0, 0), out _, out _, out _, out _);
    }

    internal Runtime Runtime => runtime;

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity
    {
        get => ToV(world.Gravity);
        set => world.Gravity = ToJ(value);
    }

    /// <summary>Whether ray casts (and presses) see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The engine world, for benchmarks that compare against raw queries.</summary>
    internal World Engine => world;

    // ----- Ray casts -----

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every collider that a ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> (any length) crosses within
    /// <paramref name="maxDistance"/> and whose object's layer is in <paramref name="layerMask"/>, nearest
    /// first, one hit per collider (where the ray first enters it). A collider the ray starts inside is not
    /// reported: its surface is never crossed on the way in. Allocates nothing once the list has grown.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Normalise(direction, out var dir) || !(maxDistance > 0) || !IsFinite(origin)) return 0;
        Sync();
        castResults = results;
        castOrigin = origin;
        castDirection = dir;
        castMask = layerMask;
        castHitsTriggers = QueriesHitTriggers;
        castStamp++;
        try
        {
            world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), Reach(maxDistance), rayPre, rayPostAll, out _, out _, out _);
        }
        finally
        {
            castResults = null;
        }
        // Few hits a ray; equal distances keep the engine's order.
        StableSort.Sort(CollectionsMarshal.AsSpan(results), default(ByDistance));
        return results.Count;
    }

    /// <summary>Every hit along <paramref name="ray"/>, nearest first, in a new array.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, convenienceHits);
        var array = convenienceHits.ToArray();
        convenienceHits.Clear();
        return array;
    }

    /// <summary>The nearest collider a ray crosses within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>; as <see cref="RaycastAll(Vector3, Vector3, float, int, List{RaycastHit})"/>,
    /// a collider the ray starts inside is not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!Normalise(direction, out var dir) || !(maxDistance > 0) || !IsFinite(origin)) return false;
        Sync();
        castMask = layerMask;
        castHitsTriggers = QueriesHitTriggers;
        if (!world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), Reach(maxDistance), rayPre, rayPostNearest, out var proxy, out var normal, out var lambda))
        {
            return false;
        }
        hit = new RaycastHit(Of(proxy)!, origin + (dir * lambda), SafeNormal(normal, dir), lambda);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    private bool AcceptCandidate(IDynamicTreeProxy proxy)
    {
        var c = Of(proxy);
        return c != null && (castMask & (1 << c.GameObject.Layer)) != 0 && (castHitsTriggers || !c.IsTrigger);
    }

    private bool CollectHit(DynamicTree.RayCastResult result)
    {
        // A zero normal is the engine's mark for a ray that starts inside the shape.
        if (result.Normal == JVector.Zero) return false;
        var c = Of(result.Entity)!;
        var results = castResults!;
        var hit = new RaycastHit(c, castOrigin + (castDirection * result.Lambda), SafeNormal(result.Normal, castDirection), result.Lambda);
        if (c.CastStamp == castStamp)
        {
            // A mesh's faces are separate shapes: keep the collider's nearest.
            if (result.Lambda < results[c.CastIndex].Distance) results[c.CastIndex] = hit;
        }
        else
        {
            c.CastStamp = castStamp;
            c.CastIndex = results.Count;
            results.Add(hit);
        }
        // Refused, so that the engine goes on to the hits further along.
        return false;
    }

    private readonly struct ByDistance : ISortKey<RaycastHit>
    {
        public float Of(RaycastHit hit) => hit.Distance;
    }

    private static bool Normalise(Vector3 direction, out Vector3 unit)
    {
        var length = direction.Length();
        unit = length > 1e-12f && float.IsFinite(length) ? direction / length : default;
        return unit != default;
    }

    private static float Reach(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    private static Vector3 SafeNormal(JVector normal, Vector3 along)
    {
        var n = ToV(normal);
        var l = n.Length();
        return l > 1e-12f ? n / l : -along;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    // ----- Registration -----

    internal void Add(Collider c)
    {
        c.World = this;
        c.Id = ++nextColliderId;
        Rebuild(c.GameObject);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        c.World = null;
        Rebuild(c.GameObject);
    }

    internal void Add(Rigidbody rb)
    {
        rb.World = this;
        Rebuild(rb.GameObject);
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.World != this) return;
        // What it was doing is kept, should it come back.
        var (v, w) = (rb.Velocity, rb.AngularVelocity);
        rb.World = null;
        rb.Velocity = v;
        rb.AngularVelocity = w;
        Rebuild(rb.GameObject);
    }

    /// <summary>Queues the object's engine body to be made again from its colliders and rigid body.</summary>
    internal void Rebuild(GameObject obj)
    {
        if (dirtySet.Add(obj)) dirty.Add(obj);
    }

    private void ApplyRebuilds()
    {
        // A rebuild never queues another, but keep to indices should one ever do.
        for (var i = 0; i < dirty.Count; i++) RebuildNow(dirty[i]);
        dirty.Clear();
        dirtySet.Clear();
    }

    private void RebuildNow(GameObject obj)
    {
        var colliders = colliderScratch;
        colliders.Clear();
        Rigidbody? rb = null;
        if (obj.IsAlive)
        {
            foreach (var b in obj.Behaviours)
            {
                if (b is Collider c && c.World == this) colliders.Add(c);
                else if (b is Rigidbody r && r.World == this) rb ??= r;
            }
        }
        bodies.TryGetValue(obj, out var body);
        if (body != null) Detach(body);
        if (colliders.Count == 0 && rb == null)
        {
            if (body == null) return;
            world.Remove(body.Jitter);
            bodies.Remove(obj);
            bodyList.Remove(body);
            return;
        }
        if (body == null)
        {
            body = new PhysicsBody(obj, world.CreateRigidBody());
            bodies.Add(obj, body);
            bodyList.Add(body);
        }

        var jb = body.Jitter;
        var t = obj.Transform;
        body.Pose = t.LocalToWorld;
        body.Scale = t.LossyScale;
        var dynamic = rb is { IsKinematic: false };
        var motion = rb == null ? MotionType.Static : dynamic ? MotionType.Dynamic : MotionType.Kinematic;
        var wasDynamic = body.IsDynamic;
        if (jb.MotionType != motion) jb.MotionType = motion;
        jb.EnableCcd = dynamic && rb!.ContinuousCollision;
        var rotation = t.Rotation;
        jb.Position = ToJ(Collider.Finite(t.Position));
        jb.Orientation = ToJ(IsFinite(rotation) ? rotation : Quaternion.Identity);
        body.LastPosition = jb.Position;
        body.LastOrientation = jb.Orientation;

        foreach (var c in colliders)
        {
            c.Body = body;
            c.Shapes.Clear();
            c.CreateShapes(body.Scale, c.Shapes);
            foreach (var s in c.Shapes) jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            body.Colliders.Add(c);
        }
        body.Rigidbody = rb;
        body.IsDynamic = dynamic;
        if (rb != null)
        {
            rb.Body = body;
            jb.Damping = (0, 0);
            jb.AffectedByGravity = dynamic && rb.UseGravity;
            jb.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            ApplyMass(body);
            if (dynamic && !wasDynamic)
            {
                var (v, w) = rb.StoredVelocity;
                jb.Velocity = ToJ(v);
                jb.AngularVelocity = ToJ(w);
            }
            else if (!dynamic)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
        body.Moved = true;
    }

    /// <summary>Takes every shape off the body and forgets its colliders and rigid body.</summary>
    private static void Detach(PhysicsBody body)
    {
        body.Jitter.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in body.Colliders)
        {
            if (c.Body != body) continue;
            c.Body = null;
            c.Shapes.Clear();
        }
        body.Colliders.Clear();
        if (body.Rigidbody?.Body == body) body.Rigidbody.Body = null;
        body.Rigidbody = null;
    }

    internal static void ApplyMass(PhysicsBody body)
    {
        if (body.Rigidbody is not { } rb || !body.IsDynamic) return;
        var mass = rb.EffectiveMass;
        var solid = body.Jitter.Shapes.Count > 0;
        foreach (var s in body.Jitter.Shapes)
        {
            // Open triangle meshes have no volume to weigh.
            if (s is TriangleShape) solid = false;
        }
        if (solid)
        {
            body.Jitter.SetMassInertia(mass);
        }
        else
        {
            // A solid ball of half a unit's radius.
            var inertia = JSymmetricMatrix.Identity * (0.1f * mass);
            body.Jitter.SetMassInertia(inertia, mass);
        }
    }

    // ----- Poses -----

    /// <summary>Takes in now the colliders and rigid bodies made or changed since the last step, as every query
    /// and step does first. A host that builds a screen on a worker thread calls it there, so that the first
    /// frame does not spend its time filing the ground's triangles.</summary>
    public void TakeInChanges() => Sync();

    /// <summary>Brings the engine up to date with the scene: rebuilds queued bodies, then moves every body
    /// whose transform changed to its transform's pose. Costs one comparison when nothing moved.</summary>
    internal void Sync()
    {
        if (dirty.Count > 0) ApplyRebuilds();
        var stamp = runtime.TransformChangeStamp;
        if (stamp == syncedStamp) return;
        syncedStamp = stamp;
        for (var i = 0; i < bodyList.Count; i++)
        {
            var body = bodyList[i];
            var t = body.Object.Transform;
            var m = t.LocalToWorld;
            if (m == body.Pose) continue;
            if (t.LossyScale != body.Scale)
            {
                RebuildNow(body.Object);
                continue;
            }
            body.Pose = m;
            var position = t.Position;
            var rotation = t.Rotation;
            // A transform gone to NaN (a zero vector normalised somewhere) leaves the body where it was.
            if (!IsFinite(position) || !IsFinite(rotation)) continue;
            Place(body, ToJ(position), ToJ(rotation));
            body.Moved = true;
        }
    }

    /// <summary>Moves an engine body to a pose, re-filing its shapes in the engine's tree once.</summary>
    private static void Place(PhysicsBody body, JVector position, JQuaternion orientation)
    {
        var jb = body.Jitter;
        if (body.IsDynamic)
        {
            // A teleport: the engine's setters keep its mass properties and sleep state right.
            if (orientation != jb.Orientation) jb.Orientation = orientation;
            if (position != jb.Position) jb.Position = position;
        }
        else
        {
            // Each setter re-files every shape in the tree, the costly part of a move; for a body that is
            // not simulated the orientation can be written as it is and one position set re-files it.
            jb.Data.Orientation = orientation;
            jb.Position = position;
        }
        body.LastPosition = jb.Position;
        body.LastOrientation = jb.Orientation;
    }

    // ----- Stepping -----

    /// <summary>One physics step: scene to engine, forces, the engine's step, engine to scene. Contacts that
    /// began are kept for <see cref="DispatchContacts"/>.</summary>
    internal void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!(dt > 0)) return;
        Sync();
        var simulated = false;
        for (var i = 0; i < bodyList.Count; i++)
        {
            var body = bodyList[i];
            body.Rigidbody?.ApplyPending(dt);
            simulated |= body.IsDynamic && body.Jitter.IsActive;
        }
        contacts.BeginStep();
        // With nothing simulated, or only bodies the engine has put to sleep where they came to rest, its step
        // moves nothing and makes no contacts, but walks all its pairs and its tree; the contacts of colliders
        // moved by their transforms are found directly instead.
        if (simulated) world.Step(dt, multiThread: false);
        else contacts.FindMovedPairs(bodyList);
        contacts.EndStep(bodyList);
        WriteBack();
    }

    private void WriteBack()
    {
        for (var i = 0; i < bodyList.Count; i++)
        {
            var body = bodyList[i];
            if (!body.IsDynamic) continue;
            var jb = body.Jitter;
            var p = jb.Position;
            var q = jb.Orientation;
            if (p == body.LastPosition && q == body.LastOrientation) continue;
            body.LastPosition = p;
            body.LastOrientation = q;
            var t = body.Object.Transform;
            t.Position = ToV(p);
            t.Rotation = ToQ(q);
            body.Pose = t.LocalToWorld;
            body.Moved = true;
        }
    }

    /// <summary>Tells the behaviours of both sides of every contact that began in the last step.</summary>
    internal void DispatchContacts() => contacts.Dispatch(runtime);

    // ----- Character moves -----

    internal void MoveCharacter(CharacterController cc, Vector3 motion)
    {
        var t = cc.Transform;
        var start = t.Position;
        if (!IsFinite(motion)) motion = Vector3.Zero;
        Sync();
        var (radius, half) = cc.WorldSize(t.LossyScale);
        var center = t.TransformPoint(cc.Center);
        var offset = center - start;
        var skin = MathF.Max(1e-4f, cc.SkinWidth);
        var groundCos = MathF.Cos(Math.Clamp(cc.SlopeLimit, 0, 90) * MathUtil.Deg2Rad);
        var grounded = false;
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        moving = t;
        try
        {
            for (var i = 0; i < 4 && PushOut(ref capsule, ref center, radius, half, skin, groundCos, ref grounded); i++)
            {
            }
            var remaining = motion;
            for (var i = 0; i < 4; i++)
            {
                var distance = remaining.Length();
                if (distance < 1e-6f) break;
                var dir = remaining / distance;
                var position = ToJ(center);
                var direction = ToJ(dir);
                var orientation = JQuaternion.Identity;
                if (!world.DynamicTree.SweepCastCapsule(radius, half, orientation, position, direction, distance + skin,
                    sweepPre, sweepPost, out _, out _, out _, out var n, out var lambda))
                {
                    center += remaining;
                    break;
                }
                var travel = MathF.Max(0, MathF.Min(distance, lambda - skin));
                center += dir * travel;
                // The sweep's normal points into what was struck; the surface faces the other way.
                var surface = Vector3.Normalize(-ToV(n));
                remaining = dir * (distance - travel);
                if (surface.Y >= groundCos)
                {
                    grounded = true;
                    // Pressed down onto ground it can stand on, it stays: slid along the slope, the press
                    // would carry a standing character downhill. What moves across goes on, up or down the slope.
                    remaining.Y = MathF.Max(remaining.Y, 0);
                }
                var into = Vector3.Dot(remaining, surface);
                if (into < 0) remaining -= surface * into;
            }
        }
        finally
        {
            moving = null;
        }
        t.Position = center - offset;
        var dt = runtime.Time.DeltaTime;
        cc.Velocity = dt > 0 ? (t.Position - start) / dt : Vector3.Zero;
        cc.IsGrounded = grounded;
    }

    /// <summary>Pushes the capsule out of the deepest solid collider it overlaps; false when it overlaps none.</summary>
    private bool PushOut(ref SupportPrimitives.Capsule capsule, ref Vector3 center, float radius, float half, float skin, float groundCos, ref bool grounded)
    {
        var extent = new Vector3(radius, radius + half, radius);
        var box = new JBoundingBox(ToJ(center - extent), ToJ(center + extent));
        overlapScratch.Clear();
        world.DynamicTree.Query(overlapScratch, box);
        var deepest = 0f;
        var push = JVector.Zero;
        var capsuleAt = ToJ(center);
        var upright = JQuaternion.Identity;
        foreach (var proxy in overlapScratch)
        {
            if (!BlocksCharacter(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.MprEpa(shape, capsule, orientation, upright, position, capsuleAt, out _, out _, out var normal, out var depth) && depth > deepest)
            {
                deepest = depth;
                push = normal;
            }
        }
        overlapScratch.Clear();
        if (deepest <= 1e-5f) return false;
        var n = ToV(push);
        center += n * (deepest + skin);
        if (n.Y >= groundCos) grounded = true;
        return true;
    }

    private bool BlocksCharacter(IDynamicTreeProxy proxy)
    {
        var c = Of(proxy);
        return c != null && !c.IsTrigger && (moving == null || !c.Transform.IsChildOf(moving));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}
