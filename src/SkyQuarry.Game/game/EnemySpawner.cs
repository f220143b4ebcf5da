using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Game.Game;

/// <summary>
/// Keeps up to <see cref="MaxObject"/> ground characters alive in an area, the spawner's position its centre
/// and its scale its size: while a player is near, it creates one on the ground at a random point of the
/// area at most every <see cref="TimeSpawn"/> seconds. It only counts what it made; the scene owns them.
/// </summary>
public class EnemySpawner : Behaviour
{
    /// <summary>What may be spawned.</summary>
    public List<Template> Objectman = [];

    /// <summary>Least game time between two spawns, in seconds.</summary>
    public float TimeSpawn = 3f;

    /// <summary>Most characters of this spawner alive at once.</summary>
    public int MaxObject = 10;

    public string PlayerTag = "Player";

    /// <summary>Spawn only while an object tagged <see cref="PlayerTag"/> is nearer than the area's width.</summary>
    public bool PlayerEnter = true;

    /// <summary>The spawner was active this frame.</summary>
    public bool OnActive;

    private float timetemp;
    private int indexSpawn;
    private readonly List<GameObject> spawnList = [];
    private int ObjectsNumber;

    private readonly List<GameObject> players = [];
    private readonly List<RaycastHit> below = [];
    private Random random = null!;

    /// <summary>Characters this spawner made that were still alive when it last counted.</summary>
    public int Alive => ObjectsNumber;

    /// <summary>Every character this spawner made, destroyed ones included.</summary>
    public int Made => spawnList.Count;

    protected override void Start()
    {
        random = Runtime.RandomStream(Enemy.RandomStreamName);
        indexSpawn = Objectman.Count > 0 ? random.Next(Objectman.Count) : 0;
        timetemp = Time.Time;
    }

    protected override void Update()
    {
        OnActive = !PlayerEnter || PlayerNear();
        if (!OnActive) return;

        ObjectsNumber = 0;
        foreach (var o in spawnList)
        {
            if (o.IsAlive) ObjectsNumber++;
        }

        var template = indexSpawn < Objectman.Count ? Objectman[indexSpawn] : null;
        if (template == null || ObjectsNumber >= MaxObject || Time.Time <= timetemp + TimeSpawn) return;
        timetemp = Time.Time;
        var scale = Transform.LossyScale;
        var halfX = (int)(scale.X / 2);
        var halfZ = (int)(scale.Z / 2);
        var point = Transform.Position + new Vector3(Draw(halfX), 0, Draw(halfZ));
        var made = Runtime.Instantiate(template, OnGround(point), Quaternion.Identity);
        // Its wandering keeps to this area too.
        if (made.GetComponent<Enemy>() is { } enemy)
        {
            enemy.WanderCentre = Transform.Position;
            enemy.WanderHalfSize = new Vector2(halfX, halfZ);
        }
        spawnList.Add(made);
        ObjectsNumber++;
        indexSpawn = random.Next(Objectman.Count);
    }

    private bool PlayerNear()
    {
        Runtime.FindGameObjectsWithTag(PlayerTag, players);
        var reach = Transform.LossyScale.X;
        foreach (var p in players)
        {
            if (Vector3.Distance(p.Transform.Position, Transform.Position) < reach) return true;
        }
        return false;
    }

    /// <summary>A whole number from -half up to half - 1; 0 when the range is empty.</summary>
    private int Draw(int half) => half > 0 ? random.Next(-half, half) : 0;

    /// <summary>Where a ray straight down from <paramref name="point"/> meets something within 1000 units, else the
    /// point itself. Characters are passed through: a new one put where one already stands would be made on its
    /// head; on the ground beside it, the two push apart as they move.</summary>
    private Vector3 OnGround(Vector3 point)
    {
        Runtime.Physics.RaycastAll(point, -Vector3.UnitY, 1000f, PhysicsWorld.DefaultRaycastLayers, below);
        foreach (var hit in below)
        {
            if (hit.Collider.GetComponentInParent<Enemy>() == null) return hit.Point;
        }
        return point;
    }
}
