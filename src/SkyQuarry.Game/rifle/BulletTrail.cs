using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Rifle;

/// <summary>A tracer behind a flying bullet: a line from where the bullet was a few frames ago to where it is.</summary>
public class BulletTrail : Behaviour
{
    /// <summary>The line, drawn in world space.</summary>
    public LineRenderer? line;

    /// <summary>Frames of flight the tracer spans.</summary>
    public int Frames = 6;

    private Vector3[] history = [];
    private int count;
    private int next;

    protected override void Start()
    {
        history = new Vector3[Math.Max(2, Frames)];
        Remember(Transform.Position);
    }

    protected override void Update()
    {
        if (line == null) return;
        var head = Transform.Position;
        Remember(head);
        var tail = history[count < history.Length ? 0 : next];
        line.SetPosition(0, tail);
        line.SetPosition(1, head);
    }

    private void Remember(Vector3 p)
    {
        history[next] = p;
        next = (next + 1) % history.Length;
        if (count < history.Length) count++;
    }
}
