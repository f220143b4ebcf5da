using System.Collections;
using System.Numerics;
using SkyQuarry.Engine;

namespace SkyQuarry.Game.Game;

/// <summary>
/// Creates the birds: from the start of play until the game is over, every 3 seconds of game time it may
/// create one bird of four kinds at a spawn point on the right or the left, by a fixed cascade of draws.
/// The draws come from a stream of their own, so that nothing the player does (a shot's spread draws too)
/// changes which birds come: a daily challenge is the same birds in the same order for everyone.
/// </summary>
public class BirdSpawn : Behaviour
{
    public const string RandomStreamName = "birds";

    /// <summary>0: ordinary bird from the right; 1: ordinary bird from the left; 2: protected bird from the
    /// right; 3: protected bird from the left.</summary>
    public List<Template> birds = [];

    /// <summary>Right-side points; birds placed here fly towards negative x.</summary>
    public List<Vector3> creatingPositions = [];

    /// <summary>Left-side points; birds placed here fly towards positive x.</summary>
    public List<Vector3> leftCreatePosition = [];

    /// <summary>The spawner's own stop flag, copied from the play state.</summary>
    public bool gameOver;

    /// <summary>Birds created so far on this screen.</summary>
    public int birdsCreated;

    private readonly WaitForSeconds waitTime = new(3f);
    private Random random = null!;

    private static readonly string[] Kinds = ["ordinary bird from the right", "ordinary bird from the left", "protected bird from the right", "protected bird from the left"];

    protected override void Start()
    {
        random = Runtime.RandomStream(RandomStreamName);
        // Faults of the scene data are told once, here; the kinds they concern are then never created.
        for (var i = 0; i < Kinds.Length; i++)
        {
            if (i >= birds.Count || birds[i] == null) Runtime.Log.Error($"Bird spawner: no template for the {Kinds[i]}; none will come.");
        }
        if (creatingPositions.Count == 0) Runtime.Log.Error("Bird spawner: no spawn points on the right; no bird will come from there.");
        if (leftCreatePosition.Count == 0) Runtime.Log.Error("Bird spawner: no spawn points on the left; no bird will come from there.");
        startCreatingBirds();
    }

    /// <summary>A bird number, uniformly 0 to 9.</summary>
    public int getBirdId() => random.Next(0, 10);

    public void startCreatingBirds() => StartCoroutine(SpawnBirds());

    private IEnumerator SpawnBirds()
    {
        while (!gameOver)
        {
            // First matching rule; each rule draws its second number only when its first condition
            // holds, which is what gives the mix its shares (40 / 25.2 / 10.44 / 24.36 percent).
            if (getBirdId() <= 3 && getBirdId() >= 0)
            {
                CreateBird(0, creatingPositions, fromRight: true);
            }
            else if (getBirdId() <= 6 && getBirdId() >= 4)
            {
                CreateBird(1, leftCreatePosition, fromRight: false);
            }
            else if (getBirdId() >= 7 && getBirdId() <= 10)
            {
                // The side is 1 or 2; the lines are written out, so that a bird costs no text.
                var side = random.Next(1, 3);
                if (side == 2)
                {
                    Runtime.Log.Error("DoNotKillBird from left2");
                    CreateBird(3, leftCreatePosition, fromRight: false);
                }
                else
                {
                    Runtime.Log.Error("DoNotKillBird from right1");
                    CreateBird(2, creatingPositions, fromRight: true);
                }
            }

            if (GameUI.instance != null && GameUI.instance.gameOver) gameOver = true;
            yield return waitTime;
            yield return null;
        }
    }

    private void CreateBird(int template, List<Vector3> points, bool fromRight)
    {
        if (template >= birds.Count || points.Count == 0) return;
        var prototype = birds[template];
        if (prototype == null) return;
        // The last point of a list is never drawn; a list of one point gives that point.
        var position = points[random.Next(0, points.Count - 1)];
        var bird = Runtime.Instantiate(prototype, position, prototype.Rotation);
        birdsCreated++;
        var mover = bird.GetComponentInChildren<HorseMoving>(true);
        if (mover == null) return;
        if (fromRight) mover.right = true;
        else mover.left = true;
    }
}
