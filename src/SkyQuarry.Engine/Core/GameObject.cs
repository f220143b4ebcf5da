using System.Numerics;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Engine;

/// <summary>A scene object: a named node of the scene tree with a transform and behaviours.</summary>
public sealed class GameObject
{
    private readonly List<Behaviour> behaviours = [];
    private bool activeSelf = true;
    private int layer;
    private UiRect? rect;

    internal GameObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    /// <summary>Tag used by scene data to tell kinds of objects apart; "Untagged" when none is set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31, used by ray-cast masks and camera culling.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>False once the object has been destroyed; references to it stay valid but dead.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Marks the object to survive screen loads; set on the root of a tree, it keeps the whole tree.</summary>
    public bool SurvivesScreenLoad { get; internal set; }

    /// <summary>Its destruction was asked for and takes effect at the end of the frame.</summary>
    internal bool DestroyQueued { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf) return false;
            }
            return IsAlive;
        }
    }

    public ListView<Behaviour> Behaviours => new(behaviours);

    /// <summary>The interface rectangle of a widget object; created with the first widget.</summary>
    public UiRect Rect => rect ??= new UiRect(this);

    public bool HasRect => rect != null;

    internal bool Awoken { get; set; }

    public T AddComponent<T>() where T : Behaviour, new()
    {
        var b = new T();
        Runtime.Attach(this, b);
        return b;
    }

    internal void AddBehaviour(Behaviour b) => behaviours.Add(b);

    internal void RemoveBehaviour(Behaviour b) => behaviours.Remove(b);

    public T? GetComponent<T>() where T : class
    {
        foreach (var b in behaviours)
        {
            if (b is T t && !b.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var c in Transform.Children)
        {
            var found = c.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var b in behaviours)
        {
            if (b is T t && !b.IsDestroyed) into.Add(t);
        }
        foreach (var c in Transform.Children) c.GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>Shows or hides the object and its subtree; behaviours get their enabled and disabled callbacks.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || !IsAlive) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.OnHierarchyActiveChanged(this, nowActive);
    }

    /// <summary>Calls the method named <paramref name="method"/> on every behaviour of this object and of its
    /// ancestors that has one; without a receiver nothing happens.</summary>
    public void SendMessageUpwards(string method, object? argument = null)
    {
        for (var t = Transform; t != null; t = t.Parent) t.GameObject.SendMessage(method, argument);
    }

    /// <summary>Calls the method named <paramref name="method"/> on every behaviour of this object that has one.</summary>
    public void SendMessage(string method, object? argument = null)
    {
        // Copy: a receiver may add or remove behaviours.
        var count = behaviours.Count;
        for (var i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.IsDestroyed) MessageDispatch.Invoke(b, method, argument);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    public bool CompareTag(string tag) => Tag == tag;


    public override string ToString() => $"{Name} (GameObject)";
}
