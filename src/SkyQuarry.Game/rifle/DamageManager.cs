using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// The hit points of a target. A kill replaces the object with a dead-body copy in the same pose and
/// reports a score to the scene's score keeper, weighted by the distance of the shot that killed it.
/// </summary>
public class DamageManager : Behaviour
{
    /// <summary>Dead-body copies, by the suffix of the part that was hit.</summary>
    public List<Template> deadbody = [];

    public List<AudioClip> hitsound = [];

    public int hp = 100;

    /// <summary>Base score of a kill.</summary>
    public int Score = 10;

    /// <summary>Distance of the last damaging shot.</summary>
    public float distancedamage;

    public void ApplyDamage(int damage, Vector3 velosity, float distance)
    {
        if (hp <= 0) return;
        hp -= damage;
        distancedamage = distance;
    }

    public void ApplyDamage(int damage, Vector3 velosity, float distance, int suffix)
    {
        if (hp <= 0) return;
        hp -= damage;
        distancedamage = distance;
        if (hp <= 0) Dead(suffix);
    }

    public void Dead(int suffix)
    {
        if (suffix >= 0 && suffix < deadbody.Count && deadbody[suffix] != null)
        {
            var body = Runtime.Instantiate(deadbody[suffix], Transform.Position, Transform.Rotation);
            CopyTransformsRecurse(Transform, body);
            Runtime.Destroy(body, 5f);
            Runtime.Destroy(GameObject, 1f);
            GameObject.SetActive(false);
        }
        AfterDead(suffix);
    }

    public void AfterDead(int suffix)
    {
        var score = suffix == 2 ? Score * 5 : Score;
        Runtime.FindObjectOfType<ScoreManager>()?.AddScore(score, distancedamage);
    }

    protected override void Update()
    {
        // A kill whose part had no body of its own is finished here with a body picked at random.
        if (hp <= 0) Dead(Runtime.Random.Next(0, deadbody.Count));
    }

    /// <summary>Puts <paramref name="destination"/> and its children, by name, in the pose of <paramref name="source"/>.</summary>
    public static void CopyTransformsRecurse(Transform source, GameObject destination)
    {
        destination.Transform.Position = source.Position;
        destination.Transform.Rotation = source.Rotation;
        foreach (var child in destination.Transform.Children)
        {
            var match = source.Find(child.GameObject.Name);
            if (match != null) CopyTransformsRecurse(match, child.GameObject);
        }
    }
}
