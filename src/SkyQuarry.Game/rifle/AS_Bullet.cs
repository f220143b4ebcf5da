using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// One fired bullet. The physics engine moves its body; the bullet itself never relies on contacts. It
/// casts a hit ray at launch and then, every physics step, over the stretch it has just travelled, and
/// resolves the hits in order of distance from its launch point: pushes, effects, the hit receiver, the
/// bullet-time preset, the damage message, and for birds the outcome of the shot, which is decided only
/// while the bullet-time camera follows it. Detection rays ahead of it tell the camera early that a target
/// is about to be struck.
/// </summary>
public class AS_Bullet : Behaviour
{
    /// <summary>Every layer except 2, 4, 26, 27 and 29: what hit rays see.</summary>
    public const int ignoreWalkThru = -738197525;

    /// <summary>Impact effect for objects without a hit receiver.</summary>
    public Template? ParticleHit;

    /// <summary>The impact effect stays on the struck object.</summary>
    public bool ParticleSticky;

    /// <summary>Steer towards a target locked by the ballistic prediction.</summary>
    public bool Homing = true;

    public int Damage = 10;

    public string DamageMethodName = "ApplyDamage";

    public string DoHitMethodName = "DoHit";

    /// <summary>Launch speed, units a second; also the homing speed.</summary>
    public float MuzzleVelocity = 790f;

    /// <summary>Seconds after start at which the bullet goes in any case.</summary>
    public float LifeTime = 3f;

    /// <summary>Seconds from the bullet being finished to its removal.</summary>
    public float DestroyDuration = 2f;

    public int HitForce = 3000;

    /// <summary>Most hits one bullet resolves over its whole flight.</summary>
    public int HitCountMax = 10;

    public bool DestroyWhenHit = true;

    public float RunningRaylength = 70f;

    public float FirstRaylength = 60f;

    /// <summary>Length of the launch detection ray; also the number of one-unit steps of the prediction.</summary>
    public float DetectorLength = 6000f;

    /// <summary>Tags of objects that are never hit or detected.</summary>
    public List<string> IgnoreTag = ["Player"];

    /// <summary>Tags of objects that finish the bullet.</summary>
    public List<string> DestroyerTag = ["scene"];

    /// <summary>Added to the velocity every physics step, times the step.</summary>
    public Vector3 WindSpeed;

    /// <summary>A trace line drawn for every hit ray, when set.</summary>
    public Template? lineRenderer;

    public bool hited;

    public bool firsthited;

    public bool destroyed;

    public AS_ActionPreset? actionPreset;

    public AS_ActionCamera? actioncam;

    /// <summary>Where the bullet started; hit receivers measure distance from here.</summary>
    public Vector3 pointShoot;

    public Vector3 initialPosition;

    public Vector3 initialVelocity;

    public Vector3 initialDirection;

    /// <summary>Colliders already taken as hits: each is struck at most once.</summary>
    public List<Collider> hittedList = [];

    public GameObject? targetLocked;

    public Vector3 targetLockedOffset;

    public Rigidbody? rigidBodyComp;

    public float runningmMagnitude;

    public Vector3 latestPosition;

    public int hitcount;

    public bool targetdetected;

    // Reused by every cast, so that a flying bullet allocates nothing per step.
    private readonly List<RaycastHit> castHits = [];
    private readonly List<casthit> candidates = [];
    private readonly List<RaycastHit> sortedHits = [];
    private readonly List<AS_BulletHiter> receivers = [];
    private readonly List<Bounds> receiverBounds = [];

    /// <summary>Steps of the prediction looked at together before any ray is cast for them.</summary>
    private const int PredictionChunk = 32;

    protected override void Awake()
    {
        rigidBodyComp = GetComponent<Rigidbody>();
        targetLocked = null;
        initialPosition = Transform.Position;
        actioncam = GameManager.instance?.actionCamera;
        if (actioncam != null)
        {
            actionPreset = actioncam.GetPresets();
            actionPreset?.Shoot(GameObject);
        }
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = true;
    }

    protected override void Start()
    {
        manageSound(Runtime.Settings.GetInt("SC"));
        var forward = Transform.Forward;
        initialVelocity = forward * MuzzleVelocity;
        initialDirection = forward;
        pointShoot = latestPosition = Transform.Position;
        if (rigidBodyComp == null)
        {
            // Without a body nothing would move it: it could only hang in the air until its life ends.
            Runtime.Log.Error($"Bullet {Name} has no rigid body; the shot is dropped.");
            Runtime.Destroy(GameObject);
            Enabled = false;
            return;
        }
        rigidBodyComp.Mass = 1f;
        rigidBodyComp.Drag = 0f;
        rigidBodyComp.AngularDrag = 0f;
        hited = firsthited = destroyed = false;
        if (!RayShoot(true))
        {
            if (!rigidBodyComp.UseGravity) FirstDetectTarget();
            else PredictionTrajectory();
        }
        Runtime.Destroy(GameObject, LifeTime);
        rigidBodyComp.Velocity = initialVelocity;
        LookAlong(initialVelocity);
    }

    protected override void FixedUpdate()
    {
        var rb = rigidBodyComp!;
        if (targetLocked != null && targetLocked.IsAlive && Homing)
        {
            var to = targetLocked.Transform.Position + targetLockedOffset - Transform.Position;
            if (to.LengthSquared() > 0) rb.Velocity = Vector3.Normalize(to) * MuzzleVelocity;
        }
        rb.Velocity += WindSpeed * Time.DeltaTime;
        LookAlong(rb.Velocity);
        if (!destroyed)
        {
            RayShoot(false);
            if (!hited) RunningDetectTarget();
        }
        latestPosition = Transform.Position;
    }

    protected override void Update()
    {
        runningmMagnitude = Vector3.Distance(latestPosition, Transform.Position);
        if (runningmMagnitude <= 0) runningmMagnitude = 0.2f;
    }

    private void LookAlong(Vector3 velocity)
    {
        if (velocity.LengthSquared() > 1e-12f) Transform.Rotation = MathUtil.LookRotation(velocity);
    }

    /// <summary>The sound switch does not reach the bullet: its own source is always silent.</summary>
    public void manageSound(int status)
    {
        var source = GetComponent<AudioSource>();
        if (source != null) source.Volume = 0f;
    }

    public bool tagCheck(string tag)
    {
        foreach (var t in IgnoreTag)
        {
            if (t == tag) return false;
        }
        return true;
    }

    public bool tagDestroyerCheck(string tag)
    {
        foreach (var t in DestroyerTag)
        {
            if (t == tag) return true;
        }
        return false;
    }

    /// <summary>False for a collider this bullet has already struck; otherwise records it.</summary>
    public bool hitedCheck(Collider collider)
    {
        if (hittedList.Contains(collider)) return false;
        hittedList.Add(collider);
        return true;
    }

    /// <summary>Casts the launch ray (<paramref name="first"/>) or the running ray over the stretch just
    /// travelled, and resolves its hits nearest the launch point first. True when any hit was resolved.</summary>
    public bool RayShoot(bool first)
    {
        var d = first ? initialDirection : Direction(rigidBodyComp!.Velocity);
        var length = first ? FirstRaylength : runningmMagnitude;
        length = MathF.Max(length, 2f);
        var origin = first ? initialPosition : Transform.Position - (d * length);
        if (lineRenderer != null) TraceLine(origin, d, length);

        Runtime.Physics.RaycastAll(origin, d, length, ignoreWalkThru, castHits);
        candidates.Clear();
        for (var i = 0; i < castHits.Count; i++)
        {
            var hit = castHits[i];
            var collider = hit.Collider;
            if (collider == null) continue;
            var toHit = hit.Point - initialPosition;
            if (toHit.LengthSquared() <= 0 || Vector3.Dot(Vector3.Normalize(toHit), initialDirection) <= 0.5f) continue;
            if (!tagCheck(collider.Tag) || collider.GameObject == GameObject || !hitedCheck(collider)) continue;
            candidates.Add(new casthit(i, Vector3.Distance(initialPosition, hit.Point), collider.GameObject.Name));
        }
        SortByDistance(candidates);
        sortedHits.Clear();
        foreach (var c in candidates) sortedHits.Add(castHits[c.index]);

        var resolved = false;
        for (var i = 0; i < sortedHits.Count && hitcount < HitCountMax; i++)
        {
            Resolve(sortedHits[i], d, first);
            resolved = true;
        }
        if (destroyed)
        {
            actionPreset?.OnBulletDestroy();
            Runtime.Destroy(GameObject, DestroyDuration);
        }
        return resolved;
    }

    private void Resolve(RaycastHit hit, Vector3 d, bool first)
    {
        if (first) firsthited = true;
        else hited = true;
        targetLocked = null;
        var collider = hit.Collider;
        hit.Rigidbody?.AddForce(d * HitForce, ForceMode.Force);
        var receiver = collider.GetComponent<AS_BulletHiter>();

        if (actioncam != null && actioncam.InAction && actioncam.Detected && actioncam.Follow) BirdOutcome(collider);
        else if (first && GameUI.instance is { } ui && (collider.GameObject.CompareTag("Bird") || collider.GameObject.CompareTag("DoNotKillBird"))) ui.struckTooClose = true;

        GameObject? impact = null;
        GameObject? flow = null;
        var impactLife = 3f;
        var flowLife = 0f;
        var struck = hit.Transform.Rotation;
        if (receiver == null)
        {
            if (ParticleHit != null) impact = Runtime.Instantiate(ParticleHit, hit.Point, struck);
        }
        else
        {
            if (receiver.ParticleHit != null) impact = Runtime.Instantiate(receiver.ParticleHit, hit.Point, struck);
            if (receiver.ParticleFlow != null)
            {
                flow = Runtime.Instantiate(receiver.ParticleFlow, Transform.Position, struck);
                flow.Transform.SetParent(Transform);
            }
            if (actionPreset != null && !firsthited) actionPreset.TargetHited(this, receiver, hit.Point);
            receiver.OnHit(hit, this);
            impactLife = receiver.ParticleLifeTime;
            flowLife = receiver.ParticleParticleFlowLifeTime;
        }

        collider.GameObject.SendMessageUpwards(DamageMethodName, (float)Damage);
        GameObject.SendMessageUpwards(DoHitMethodName);

        if (impact != null)
        {
            if (hit.Normal.LengthSquared() > 0) impact.Transform.Rotation = MathUtil.LookRotation(hit.Normal);
            if (ParticleSticky) impact.Transform.SetParent(collider.Transform);
            Runtime.Destroy(impact, impactLife);
        }
        if (flow != null) Runtime.Destroy(flow, flowLife);

        hitcount++;
        if (DestroyWhenHit || hitcount >= HitCountMax || tagDestroyerCheck(collider.Tag)) destroyed = true;
    }

    /// <summary>What striking a bird means for the game: an ordinary bird is killed and scored; a protected
    /// one is too, except under the unlimited upgrade, where it ends the game.</summary>
    private void BirdOutcome(Collider collider)
    {
        var ui = GameUI.instance;
        if (collider.GameObject.CompareTag("Bird"))
        {
            Runtime.Log.Info(">>>>>>hit normal bird");
            Kill(collider, ui, scored: true);
        }
        else if (collider.GameObject.CompareTag("DoNotKillBird"))
        {
            Runtime.Log.Info("hit donot kill");
            var unlimited = ui != null && ui.unlimitedBullets;
            Kill(collider, ui, scored: !unlimited);
            if (unlimited)
            {
                ui!.lifeImages?.SetActive(false);
                ui.showGameOver();
            }
        }
    }

    private void Kill(Collider collider, GameUI? ui, bool scored)
    {
        if (scored && ui != null)
        {
            ui.hitted = true;
            ui.increaseScore(1);
        }
        actioncam!.ObjectLookAtRoot = null;
        collider.Transform.Root.GameObject.GetComponent<BirdAnimation>()?.birdFallDown();
        SoundManager.instance?.makeBirdDeadSound();
        Runtime.Destroy(GameObject);
    }

    private void TraceLine(Vector3 origin, Vector3 d, float length)
    {
        var trace = Runtime.Instantiate(lineRenderer!, origin, Quaternion.Identity);
        var line = trace.GetComponent<LineRenderer>();
        if (line != null)
        {
            line.SetPosition(0, origin);
            line.SetPosition(1, origin + (d * length));
        }
        trace.Name = $"laser {length} direction {d}";
        Runtime.Destroy(trace, 10f);
    }

    /// <summary>Reports every target with a hit receiver on the launch line, for bullets that fly straight.</summary>
    public void FirstDetectTarget()
    {
        Runtime.Physics.RaycastAll(Transform.Position, Transform.Forward, DetectorLength, PhysicsWorld.DefaultRaycastLayers, castHits);
        foreach (var hit in castHits)
        {
            if (!Detectable(hit, out var receiver)) continue;
            if (actionPreset != null && !firsthited) actionPreset.FirstDetected(this, receiver, hit.Point);
        }
    }

    /// <summary>Reports, once per bullet, a target with a hit receiver close ahead.</summary>
    public void RunningDetectTarget()
    {
        Runtime.Physics.RaycastAll(Transform.Position, Transform.Forward, RunningRaylength, PhysicsWorld.DefaultRaycastLayers, castHits);
        foreach (var hit in castHits)
        {
            if (!Detectable(hit, out var receiver)) continue;
            if (actionPreset != null && !firsthited && !targetdetected)
            {
                actionPreset.TargetDetected(this, receiver, hit.Point);
                targetdetected = true;
                targetLocked = null;
            }
        }
    }

    private bool Detectable(RaycastHit hit, out AS_BulletHiter receiver)
    {
        receiver = null!;
        var collider = hit.Collider;
        if (collider == null || !tagCheck(collider.Tag) || collider.GameObject == GameObject) return false;
        var r = collider.GetComponent<AS_BulletHiter>();
        if (r == null) return false;
        receiver = r;
        return true;
    }

    /// <summary>
    /// Walks the falling, drifting path of a bullet with gravity one unit at a time and locks the first target
    /// with a hit receiver it meets. The path is stepped in full, but rays are cast only for stretches that
    /// come near a target's bounds: elsewhere no ray could find one, so the result is the one a ray at every
    /// step would give.
    /// </summary>
    public void PredictionTrajectory()
    {
        var g = rigidBodyComp != null && rigidBodyComp.UseGravity ? Runtime.Physics.Gravity : Vector3.Zero;
        var n = (int)DetectorLength;
        if (n < 1) return;
        var speed = initialVelocity.Length();
        if (!(speed > 0)) return;
        var t = 1f / speed;
        CollectReceiverBounds();
        if (receiverBounds.Count == 0) return;

        var p = initialPosition;
        var v = initialVelocity;
        var fall = 0.5f * g * t * t;
        var gravityStep = g * t;
        var windStep = WindSpeed * t;
        // The points of a stretch lie on a parabola of the path's constant acceleration, so within its chord's
        // box grown by the parabola's sag; and each step's ray reaches one unit beyond its start.
        var span = PredictionChunk * t;
        var reach = new Vector3((0.125f * (g + WindSpeed).Length() * span * span) + 1f);
        for (var first = 1; first <= n; first += PredictionChunk)
        {
            var last = Math.Min(n, first + PredictionChunk - 1);
            var (p0, v0) = (p, v);
            // Written as the step-by-step walk writes it, so that every point is the same to the last bit.
            for (var step = first; step <= last; step++)
            {
                var next = p + (v * t) + fall;
                v = v + gravityStep + windStep;
                p = next;
            }
            if (!NearAReceiver(Vector3.Min(p0, p) - reach, Vector3.Max(p0, p) + reach)) continue;
            // Near a target: the same stretch again, a ray at every step.
            var (q, w) = (p0, v0);
            for (var step = first; step <= last; step++)
            {
                var next = q + (w * t) + fall;
                w = w + gravityStep + windStep;
                if (RayPrediction(q, next, initialPosition, t)) return;
                q = next;
            }
        }
    }

    /// <summary>The prediction as written, with a ray at every step: what <see cref="PredictionTrajectory"/> must
    /// agree with, kept for the tests and the benchmark that hold it to that.</summary>
    internal void PredictionTrajectoryStepByStep()
    {
        var g = rigidBodyComp != null && rigidBodyComp.UseGravity ? Runtime.Physics.Gravity : Vector3.Zero;
        var t = 1f / initialVelocity.Length();
        var p = initialPosition;
        var v = initialVelocity;
        for (var step = 1; step <= (int)DetectorLength; step++)
        {
            var next = p + (v * t) + (0.5f * g * t * t);
            v = v + (g * t) + (WindSpeed * t);
            if (RayPrediction(p, next, initialPosition, t)) return;
            p = next;
        }
    }

    /// <summary>One step of the prediction: a one-unit ray from <paramref name="lastpos"/> towards
    /// <paramref name="currentpos"/>; the first collider with a hit receiver becomes the locked target.</summary>
    public bool RayPrediction(Vector3 lastpos, Vector3 currentpos, Vector3 initialPosition, float delta)
    {
        Runtime.Physics.RaycastAll(lastpos, currentpos - lastpos, 1f, PhysicsWorld.DefaultRaycastLayers, castHits);
        foreach (var hit in castHits)
        {
            var receiver = hit.Collider?.GetComponent<AS_BulletHiter>();
            if (receiver == null) continue;
            targetLocked = receiver.GameObject;
            targetLockedOffset = hit.Point - targetLocked.Transform.Position;
            actionPreset?.FirstDetected(this, receiver, hit.Point);
            return true;
        }
        return false;
    }

    /// <summary>The world bounds of every collider a prediction ray could report: those on the default
    /// layers whose object carries a hit receiver.</summary>
    private void CollectReceiverBounds()
    {
        receiverBounds.Clear();
        Runtime.FindObjectsOfType(receivers);
        var triggers = Runtime.Physics.QueriesHitTriggers;
        foreach (var r in receivers)
        {
            foreach (var b in r.GameObject.Behaviours)
            {
                if (b is not Collider c || !c.IsActiveAndEnabled || (triggers == false && c.IsTrigger)) continue;
                if ((PhysicsWorld.DefaultRaycastLayers & (1 << c.Layer)) == 0) continue;
                receiverBounds.Add(c.Bounds);
            }
        }
        receivers.Clear();
    }

    private bool NearAReceiver(Vector3 min, Vector3 max)
    {
        // A margin for the rounding of the engine's own ray and shape tests.
        var margin = new Vector3(0.01f);
        min -= margin;
        max += margin;
        foreach (var b in receiverBounds)
        {
            var bMin = b.Min;
            var bMax = b.Max;
            if (min.X <= bMax.X && max.X >= bMin.X && min.Y <= bMax.Y && max.Y >= bMin.Y && min.Z <= bMax.Z && max.Z >= bMin.Z) return true;
        }
        return false;
    }

    private static Vector3 Direction(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-12f ? v / l : Vector3.Zero;
    }

    /// <summary>Insertion sort: a ray crosses few colliders, and equal distances keep the cast's order.</summary>
    private static void SortByDistance(List<casthit> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].distance > item.distance)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
