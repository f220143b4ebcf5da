using System.Numerics;

namespace SkyQuarry.Engine;

/// <summary>
/// A template of scene objects: a builder that makes a fresh object tree each time it is instantiated.
/// The builder sets the fields a scene editor would set; the new behaviours' creation callbacks run
/// after the whole tree exists, still inside the instantiation call.
/// </summary>
public sealed class Template(string name, Func<Runtime, GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>Position and rotation the template's root carries when instantiated without a pose.</summary>
    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    internal GameObject Build(Runtime runtime) => build(runtime);

    public override string ToString() => Name;
}
