using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Landscape;

/// <summary>
/// The landscape's meshes: the ground to draw, its coarse copy for ray casts, and the scenery. They depend on
/// nothing but the fixed layout, so they are made once a process, on whichever thread asks first, and every
/// screen that shows the valley shares them (nothing changes them once made).
/// </summary>
internal sealed class LandscapeGeometry
{
    private static readonly Lazy<LandscapeGeometry> SharedGeometry = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    private LandscapeGeometry(Mesh collision, List<Mesh> ground, List<Mesh> scenery)
    {
        Collision = collision;
        Ground = ground;
        Scenery = scenery;
    }

    /// <summary>The geometry, made now unless it is made already or being made (then this waits for it).</summary>
    public static LandscapeGeometry Shared => SharedGeometry.Value;

    public Mesh Collision { get; }

    public IReadOnlyList<Mesh> Ground { get; }

    public IReadOnlyList<Mesh> Scenery { get; }

    /// <summary>Starts making the geometry on a thread of its own, for a host with other work to do before its
    /// first screen; what the thread throws is thrown again to the screen build that takes it.</summary>
    public static void Prepare()
    {
        if (SharedGeometry.IsValueCreated) return;
        new Thread(static () =>
        {
            try
            {
                _ = SharedGeometry.Value;
            }
            catch (Exception)
            {
                // Kept by the lazy value: the screen build that asks for it fails with it.
            }
        })
        { Name = "Landscape build", IsBackground = true }.Start();
    }

    private static LandscapeGeometry Make()
    {
        // The meshes are lit as the screen lights its sky.
        var sky = new RenderSettings();
        LandscapeScene.Light(sky);
        return new LandscapeGeometry(LandscapeScene.CollisionGround(), LandscapeScene.GroundMeshes(sky), Landscape.Scenery.Meshes(sky, LandscapeScene.LayoutSeed + 1));
    }
}
