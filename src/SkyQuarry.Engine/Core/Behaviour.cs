using System.Collections;
using System.Diagnostics.CodeAnalysis;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Engine;

/// <summary>
/// Base of everything that lives on a scene object. The runtime calls the overridable methods below;
/// only the ones a type overrides are scheduled, so an empty behaviour costs nothing per frame.
/// The runtime finds those overrides, and the receivers of messages, by reflection over the behaviour's
/// type, and the harness clears the managers' static fields the same way; the annotation keeps the methods
/// and fields of every type that derives from this one when the build trims or compiles ahead of time.
/// </summary>
[DynamicallyAccessedMembers(BehaviourMembers.Reflected)]
public abstract class Behaviour
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public Runtime Runtime => GameObject.Runtime;

    public GameTime Time => GameObject.Runtime.Time;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>True between the enabled and the disabled callback.</summary>
    internal bool EnabledCalled { get; set; }

    internal BehaviourCallbacks Callbacks { get; set; }

    /// <summary>Its destruction was asked for and takes effect at the end of the frame.</summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>Destroyed, or going to be at the end of the frame, with its object or an ancestor.</summary>
    internal bool IsDoomed
    {
        get
        {
            if (IsDestroyed || DestroyQueued) return true;
            for (var t = GameObject.Transform; t != null; t = t.Parent)
            {
                if (t.GameObject.DestroyQueued || !t.GameObject.IsAlive) return true;
            }
            return false;
        }
    }

    /// <summary>Whether event callbacks reach it: active and enabled, and not one whose destruction was asked
    /// for before it started (it never starts, so it hears nothing either).</summary>
    internal bool ReceivesCallbacks => IsActiveAndEnabled && (Started || !IsDoomed);

    /// <summary>Enabled behaviours of active objects get their frame, physics-step and interface callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Runtime.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a coroutine; its code runs at once up to its first wait. It ends with this
    /// behaviour's object (destroyed or deactivated) or when stopped.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null) Runtime.Coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);

    /// <summary>Called once, inside the instantiation (or screen build) that creates the behaviour, before
    /// any other callback; for an object created inactive, when it is first activated. A behaviour that
    /// destroys itself or its object here (a second copy of a survivor, say) gets no other callback but
    /// <see cref="OnDestroy"/>; the other behaviours of a destroyed object are still created, then destroyed.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called after <see cref="Awake"/> and whenever the behaviour becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called when the behaviour is disabled, its object deactivated, or before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called once, before the behaviour's first frame or physics step, after every object that
    /// was created with it exists. A behaviour whose destruction was asked for before this never starts; one
    /// that destroys itself or its object here gets no frame, physics-step or interface callback after it.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame, after the frame's physics steps, in creation order.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called every fixed physics step, before the physics engine moves the bodies.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Called twice a frame in the interface pass: once for layout, once for repaint
    /// (<see cref="Ui.ImmediateGui.CurrentEvent"/>); draws through <see cref="Runtime.ImmediateGui"/>.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>Called after the physics step in which this object's collider first touched another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Called after the physics step in which a trigger collider and another first overlapped.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called in the frame a pointer goes down on this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }

    /// <summary>Called in the frame the pointer that went down on this object's collider goes up.</summary>
    protected internal virtual void OnMouseUp() { }

    /// <summary>Called when the application gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Called when the application is sent to the background (true) and brought back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called once when the behaviour or its object is destroyed, at the end of the frame.</summary>
    protected internal virtual void OnDestroy() { }

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
