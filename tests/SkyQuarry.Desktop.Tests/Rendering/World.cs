/*
 * Sets up small scenes for rendering tests on a runtime sized like the fixture's window. A test
 * adds cameras and boxes, then hands Runtime and Clock to WindowFixture.Frame, which advances the
 * clock and draws. Disposing a World ends its runtime and removes its data folder.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Desktop.Tests.Rendering;

/// <summary>A runtime on a manual clock with builders for plain test scenery: unlit boxes of pure colours.</summary>
public sealed class World : IDisposable
{
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "skyquarry-render-" + Guid.NewGuid().ToString("N"));

    public World()
    {
        // Clock is already set here, because property initializers run before the constructor
        // body.
        Runtime = WindowFixture.NewRuntime(Clock, dataPath);
    }

    public ManualClock Clock { get; } = new();

    public Runtime Runtime { get; }

    /// <summary>
    /// The default mask of -1 has all bits set, so no layer is culled.
    /// </summary>
    public Camera Camera(Vector3 position, Quaternion rotation, CameraClear clear = CameraClear.SolidColor, float depth = 0, int mask = -1)
    {
        // Filled in by the callback, which must have run by the time Build returns.
        Camera camera = null!;
        Runtime.Build(() =>
        {
            var o = Runtime.CreateObject("Camera");
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            camera = o.AddComponent<Camera>();
            camera.Clear = clear;
            camera.BackgroundColor = Color.Black;
            camera.Depth = depth;
            camera.CullingMask = mask;
        });
        return camera;
    }

    public static Mesh BoxMesh(Color color, string name = "box")
    {
        var b = new MeshBuilder { Unlit = true };
        b.Box(Vector3.Zero, Vector3.One, color);
        return b.ToMesh(name);
    }

    public MeshRenderer Box(Vector3 position, float size, Color color, int layer = 0, Mesh? mesh = null)
    {
        MeshRenderer renderer = null!;
        Runtime.Build(() =>
        {
            var o = Runtime.CreateObject("Box");
            o.Layer = layer;
            o.Transform.Position = position;
            o.Transform.LocalScale = new Vector3(size);
            renderer = o.AddComponent<MeshRenderer>();
            // A mesh passed in wins and color is then ignored; otherwise the box gets a new mesh
            // of its own.
            renderer.Mesh = mesh ?? BoxMesh(color);
        });
        return renderer;
    }

    public void Dispose()
    {
        // The runtime goes first, as it keeps its files in the folder deleted next.
        Runtime.Dispose();
        if (Directory.Exists(dataPath)) Directory.Delete(dataPath, true);
    }
}
