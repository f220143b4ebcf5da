using System.Numerics;
using SkyQuarry.Engine;

namespace SkyQuarry.Game.Game;

/// <summary>Spins its object about its own axes by a fixed angle every frame, whatever the time scale, so
/// a hit bird tumbles even while the action camera holds time almost still; but not while time stands still
/// (the pause).</summary>
public class AS_rotation : Behaviour
{
    /// <summary>Degrees about the object's own x, y and z axes per frame.</summary>
    public Vector3 Speed;

    protected override void Update()
    {
        if (Time.TimeScale > 0) Transform.Rotate(Speed);
    }
}
