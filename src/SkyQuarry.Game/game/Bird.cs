using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Game.Game;

/// <summary>Writes the name of every collider that enters its trigger to the log, to see what crosses a zone.</summary>
public class Bird : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => Runtime.Log.Info(other.Name);
}
