using System.Numerics;
using System.Runtime.InteropServices;

namespace SkyQuarry.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    /// <summary>Multiplies the vertex colours.</summary>
    public Color Tint { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>A cheaper mesh drawn instead of <see cref="Mesh"/> while the object covers fewer than
    /// <see cref="DistantBelowPixels"/> pixels of height on screen, where the detail could not be seen.</summary>
    public Mesh? DistantMesh { get; set; }

    public float DistantBelowPixels { get; set; } = 40f;

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}

/// <summary>A line through a list of points, in world space unless told otherwise.</summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] positions = new Vector3[2];

    public float Width { get; set; } = 0.05f;

    public Color Color { get; set; } = Color.White;

    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => positions.Length;
        set => Array.Resize(ref positions, Math.Max(0, value));
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    /// <summary>The points in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}

/// <summary>A picture that always faces the camera, centred on its object.</summary>
public sealed class Billboard : Behaviour
{
    public Texture2D? Texture { get; set; }

    /// <summary>World size; a zero width keeps the texture's aspect at this height.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Color Color { get; set; } = Color.White;

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}

public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light; the renderer uses its colour and intensity to brighten what is near it.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    public float SpotAngle { get; set; } = 30f;

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}

/// <summary>The look of the world outside any mesh: sky, fog and the sun that meshes were shaded with.</summary>
public sealed class RenderSettings
{
    public Color SkyTop { get; set; } = new(0.36f, 0.56f, 0.86f);

    public Color SkyHorizon { get; set; } = new(0.80f, 0.87f, 0.95f);

    public Color FogColor { get; set; } = new(0.78f, 0.85f, 0.93f);

    /// <summary>Distance at which fog starts and the distance at which it is complete; 0 turns fog off.</summary>
    public float FogStart { get; set; }

    public float FogEnd { get; set; }

    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));

    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public Color Ambient { get; set; } = new(0.45f, 0.5f, 0.58f);
}

/// <summary>Everything enabled that the renderer draws, kept up to date by the components themselves.</summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> cameras = [];
    private readonly List<MeshRenderer> meshes = [];
    private readonly List<LineRenderer> lines = [];
    private readonly List<Billboard> billboards = [];
    private readonly List<Light> lights = [];

    public ListView<Camera> Cameras => new(cameras);

    public ListView<MeshRenderer> Meshes => new(meshes);

    public ListView<LineRenderer> Lines => new(lines);

    public ListView<Billboard> Billboards => new(billboards);

    public ListView<Light> Lights => new(lights);

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(MeshRenderer m) => meshes.Add(m);

    internal void Remove(MeshRenderer m) => meshes.Remove(m);

    internal void Add(LineRenderer l) => lines.Add(l);

    internal void Remove(LineRenderer l) => lines.Remove(l);

    internal void Add(Billboard b) => billboards.Add(b);

    internal void Remove(Billboard b) => billboards.Remove(b);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    private readonly struct ByDepth : ISortKey<Camera>
    {
        public float Of(Camera camera) => camera.Depth;
    }

    /// <summary>Enabled cameras in drawing order (lowest depth first, ties in the order they were enabled).</summary>
    public void SortedCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(cameras);
        StableSort.Sort(CollectionsMarshal.AsSpan(into), default(ByDepth));
    }
}
