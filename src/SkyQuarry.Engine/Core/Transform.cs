/*
 * Keeps the scene's parent-child tree and turns each node's local position, rotation and scale
 * into world values. Setters, world-space ones included, end up writing local fields and marking
 * the node and its subtree stale. World reads go through a refresh that recomputes only when stale
 * and pulls the parent's values first, so a read deep in the tree brings its stale ancestors up to
 * date on the way. SetParent is the one place that links nodes, and it keeps the parent reference
 * and the parent's child list in step.
 */
using System.Numerics;

namespace SkyQuarry.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent; world values are derived
/// on demand and cached until this transform or an ancestor changes.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While this is true, every descendant is dirty too: a child can only become clean by
    /// refreshing its parent first. MarkDirty relies on that to stop early.
    /// </summary>
    private bool dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public ListView<Transform> Children => new(children);

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];


    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing here keeps repeated small rotations from drifting away from unit length.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return world; }
    }

    /// <summary>
    /// Setting it under a parent maps the world point through the inverse of the parent's matrix.
    /// With an unrotated parent at (10, 0, 0) scaled by 2, world (14, 0, 0) is stored as local (2,
    /// 0, 0).
    /// </summary>
    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            ExactMath.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = ExactMath.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // Undoes the parent's rotation on the left because Refresh composes parent times local;
        // under a parent turned 30 degrees about Y, a world turn of 90 about Y is stored as 60.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World Euler angles, each in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis up the tree and ignores the rotations between them, so it is
    /// only approximate when a rotated child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Attaches to a new parent. With <paramref name="keepWorld"/> the world pose stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting a transform to itself is refused
        // as well, before anything has changed.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        }
        // Both must be read while the old parent is still attached. Scale is not carried over: the
        // local scale stays, so the world size can change even with keepWorld.
        var pos = Position;
        var rot = Rotation;
        // A part taken off a tree that survives screen loads goes on surviving on its own.
        if (parent == null && Parent != null && Root.GameObject.SurvivesScreenLoad) GameObject.SurvivesScreenLoad = true;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
        }
        MarkDirty();
    }

    /// <summary>Rotates about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.Euler(eulerDegrees);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates about the object's own <paramref name="axis"/>.</summary>
    public void RotateAround(Vector3 axis, float degrees) =>
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);

    public void Translate(Vector3 delta) => Position += delta;

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it is.
        if (dir.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(dir, up);
    }

    public Vector3 TransformPoint(Vector3 local) => ExactMath.Transform(local, LocalToWorld);

    /// <summary>
    /// Applies rotation only; scale and position have no effect, so the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        ExactMath.Invert(LocalToWorld, out var inv);
        return ExactMath.Transform(worldPoint, inv);
    }

    /// <summary>
    /// Looks at direct children only, in list order, and returns the first match, or null when
    /// there is none.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
        }
        return null;
    }

    /// <summary>
    /// Also true when other is this transform itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    private void MarkDirty()
    {
        // Raised before the early return, so a change to an already dirty transform still moves
        // the stamp.
        GameObject.Runtime.TransformChangeStamp++;
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Scale, then rotation, then translation, in row-vector order; that is also why the
        // parent's matrix is multiplied on the right below.
        var local = ExactMath.Multiply(ExactMath.Multiply(Matrix4x4.CreateScale(localScale), Matrix4x4.CreateFromQuaternion(localRotation)), Matrix4x4.CreateTranslation(localPosition));
        if (Parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = ExactMath.Multiply(local, Parent.LocalToWorld);
            // Rotation is tracked apart from the matrix, whose axes also carry scale.
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
