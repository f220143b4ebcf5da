using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Game.Game;

/// <summary>Removes ordinary birds that touch its object; protected birds and everything else are left alone.</summary>
public class BirdRemover : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag("Bird")) return;
        // The tag sits on the bird's collider object; the whole bird goes, not just its collider,
        // or it would fly on unhittable.
        Runtime.Destroy(collision.Transform.Root.GameObject);
    }
}
