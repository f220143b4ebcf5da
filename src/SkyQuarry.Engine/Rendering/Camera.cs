using System.Numerics;

namespace SkyQuarry.Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward axis. Enabled cameras are drawn in
/// order of <see cref="Depth"/>, lowest first, onto the screen or into <see cref="TargetTexture"/>.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 3000f;

    public float Depth { get; set; }

    public CameraClear Clear { get; set; } = CameraClear.Sky;

    public Color BackgroundColor { get; set; } = new(0.2f, 0.3f, 0.45f);

    /// <summary>Layers drawn by this camera, one bit a layer.</summary>
    public int CullingMask { get; set; } = -1;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main(Runtime runtime)
    {
        Camera? first = null;
        foreach (var c in runtime.Rendering.Cameras)
        {
            if (c.GameObject.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }

    public int PixelWidth => TargetTexture?.Width ?? Runtime.Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Runtime.Screen.Height;

    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    /// <summary>Draws this camera once more during the interface pass, over what is there.</summary>
    public void Render() => Runtime.ImmediateGui.RenderCamera(this);

    /// <summary>A ray from the camera through a screen point (pixels, origin at the bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = Vector3.Normalize(CameraSpace(screen));
        return new Ray(Transform.Position, Vector3.Normalize(Transform.TransformDirection(dir)));
    }

    /// <summary>The world point at <c>z</c> units in front of the camera under a screen point; at depth 0
    /// that is the camera's own position.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = CameraSpace(new Vector2(screen.X, screen.Y));
        return Transform.Position + Transform.TransformDirection(dir * screen.Z);
    }

    /// <summary>Screen pixels (origin bottom left) and depth in front of the camera of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(PixelWidth / 2f, PixelHeight / 2f, 0);
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var nx = local.X / (local.Z * tan * Aspect);
        var ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1) * 0.5f * PixelWidth, (ny + 1) * 0.5f * PixelHeight, local.Z);
    }

    private Vector3 CameraSpace(Vector2 screen)
    {
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var nx = ((2f * screen.X / Math.Max(1, PixelWidth)) - 1f) * tan * Aspect;
        var ny = ((2f * screen.Y / Math.Max(1, PixelHeight)) - 1f) * tan;
        return new Vector3(nx, ny, 1f);
    }

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}
