using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Interface;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Services;

namespace SkyQuarry.Engine;

/// <summary>
/// The runtime the game's behaviours live in: the scene, the frame loop and every service. One frame runs
/// in this order: input is sampled; application focus and pause reports go out; taps reach the interface
/// and presses reach colliders; fixed physics steps run (each: starts, physics-step callbacks, the physics
/// engine, contact callbacks); frame callbacks; timed sequences resume; the interface pass (layout, then
/// repaint); rendering; end of frame (end-of-frame sequences, destroys, screen loads).
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly IClock clock;
    private readonly List<GameObject> objects = [];
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<Behaviour> updates = [];
    private readonly List<Behaviour> fixedUpdates = [];
    private readonly List<Behaviour> guis = [];
    private readonly List<Behaviour> eventReceivers = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Behaviour> destroyBehaviourQueue = [];
    private readonly List<(GameObject Obj, double At)> delayedDestroys = [];
    // The end of a frame destroys from these, so that destroys asked for meanwhile wait for the next round
    // without a copy of the queue being made every time.
    private readonly List<GameObject> destroying = [];
    private readonly List<Behaviour> destroyingBehaviours = [];
    // One list a level of destroying, reused: an object's subtree is gathered in one before it goes.
    private readonly List<List<GameObject>> subtrees = [];
    private int subtreeDepth;
    private readonly List<GameObject> buildList = [];
    private readonly List<Exception> exceptions = [];
    private readonly Queue<(bool IsFocus, bool Value)> appEvents = new();
    private int buildDepth;
    private bool listsDirty;
    private bool objectsDirty;
    private bool disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        clock = options.Clock;
        Application = new ApplicationInfo(options.Identity, options.DataPath);
        Log = new Log(Application.DataPath, options.LogToConsole, options.LogToFile);
        Time = new GameTime();
        Time.StartAt(clock.Now);
        Coroutines = new CoroutineScheduler(this);
        Screens = new Screens(this);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Seed = options.Seed ?? System.Random.Shared.Next();
        Random = new SeededRandom(Seed);
        StreamSeed = options.Seed ?? Random.Next();
        Input = new InputState();
        Gui = new Gui(this);
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this, options.Audio ?? new SilentAudioBackend());
        Settings = new SettingsStore(Path.Combine(Application.DataPath, "settings.json"), Log);
        Network = new Network(options.Network);
        Web = new WebRequests(Log, Network);
        RenderSettings = new RenderSettings();
        Rendering = new RenderRegistry();
        Animation = new AnimationSystem();
        Services = new RuntimeServices();
    }

    public GameTime Time { get; }

    public CoroutineScheduler Coroutines { get; }

    public Screens Screens { get; }

    public ScreenInfo Screen { get; }

    /// <summary>The one random source of the game; seeded by the host or the test.</summary>
    public SeededRandom Random { get; }

    /// <summary>The seed of <see cref="Random"/>: the host's or the test's, or one drawn when they gave none.</summary>
    public int Seed { get; }

    private readonly Dictionary<string, SeededRandom> streams = [];

    /// <summary>The seed the named streams are made from; a replay puts back the recorded game's.</summary>
    internal int StreamSeed { get; set; }

    /// <summary>The named streams made so far.</summary>
    internal IReadOnlyDictionary<string, SeededRandom> Streams => streams;

    /// <summary>Sees what drives each frame just before the frame takes it in; set while a game is recorded.</summary>
    internal Replay.FrameRecorder? Recorder { get; set; }

    internal Queue<(bool IsFocus, bool Value)> PendingAppEvents => appEvents;

    /// <summary>A random source of its own for one part of the game, the same object for the same name, seeded
    /// from the runtime's seed and the name: what that part draws leaves the draws from <see cref="Random"/>, and
    /// so everything seeded runs already give, as they were.</summary>
    public SeededRandom RandomStream(string name)
    {
        if (streams.TryGetValue(name, out var stream)) return stream;
        stream = FreshStream(StreamSeed, name);
        streams[name] = stream;
        return stream;
    }

    /// <summary>Starts every named stream afresh from <paramref name="seed"/>, where a runtime made with that seed
    /// starts them, and makes later ones from it too: a game that must be the same for everyone begins so,
    /// whatever this runtime drew before. The streams stay the same objects, so whoever holds one draws anew.</summary>
    public void RestartStreams(int seed)
    {
        StreamSeed = seed;
        Span<int> state = stackalloc int[SeededRandom.StateLength];
        foreach (var (name, stream) in streams)
        {
            FreshStream(seed, name).SaveState(state);
            stream.RestoreState(state);
        }
    }

    /// <summary>The stream named <paramref name="name"/> as the stream seed <paramref name="streamSeed"/> first makes it.</summary>
    internal static SeededRandom FreshStream(int streamSeed, string name)
    {
        // FNV-1a: string hash codes change from process to process.
        var hash = 2166136261u;
        foreach (var c in name) hash = (hash ^ c) * 16777619u;
        return new SeededRandom(unchecked(streamSeed ^ (int)hash));
    }

    public InputState Input { get; }

    public Gui Gui { get; }

    public UiSystem Ui { get; }

    public PhysicsWorld Physics { get; }

    public AudioSystem Audio { get; }

    public SettingsStore Settings { get; }

    public Log Log { get; }

    public Network Network { get; }

    public WebRequests Web { get; }

    public ApplicationInfo Application { get; }

    public RenderSettings RenderSettings { get; }

    /// <summary>What the renderer draws: cameras, meshes, lines, billboards and lights that are enabled.</summary>
    public RenderRegistry Rendering { get; }

    public AnimationSystem Animation { get; }

    /// <summary>The outside services of this runtime (advertising, links, release settings, ...).</summary>
    public RuntimeServices Services { get; }

    /// <summary>Counts every change of a transform of this runtime; physics uses it to know when collider
    /// poses must be pushed to the physics engine.</summary>
    internal long TransformChangeStamp { get; set; }

    /// <summary>Every live object, in creation order.</summary>
    public ListView<GameObject> Objects => new(objects);

    /// <summary>Behaviours waiting for their start callback.</summary>
    internal int PendingStartCount => pendingStart.Count;

    internal ListView<Behaviour> GuiBehaviours => new(guis);

    // ----- Objects -----

    /// <summary>Makes an empty object. Behaviours added to it outside a build are created at once.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name);
        objects.Add(obj);
        if (parent != null) obj.Transform.SetParent(parent, false);
        if (buildDepth > 0) buildList.Add(obj);
        else obj.Awoken = true;
        return obj;
    }

    public GameObject Instantiate(Template template) => Instantiate(template, template.Position, template.Rotation);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject root = null!;
        Build(() =>
        {
            root = template.Build(this);
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        });
        return root;
    }

    /// <summary>Runs a builder; the creation callbacks of everything it made run when it returns.</summary>
    public void Build(Action build)
    {
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth > 0) return;
        var made = buildList.ToArray();
        buildList.Clear();
        foreach (var obj in made) obj.Awoken = true;
        foreach (var obj in made)
        {
            if (!obj.IsAlive || !obj.ActiveInHierarchy) continue;
            foreach (var b in obj.Behaviours.ToArray()) Activate(b);
        }
    }

    internal void Attach(GameObject obj, Behaviour b)
    {
        if (!obj.IsAlive) throw new InvalidOperationException($"Cannot add {b.GetType().Name} to destroyed {obj.Name}.");
        b.GameObject = obj;
        b.Callbacks = StaticState.CallbacksOf(b.GetType());
        obj.AddBehaviour(b);
        if ((b.Callbacks & (BehaviourCallbacks.Focus | BehaviourCallbacks.Pause | BehaviourCallbacks.Mouse | BehaviourCallbacks.Collision | BehaviourCallbacks.Trigger)) != 0)
        {
            eventReceivers.Add(b);
        }
        if (obj.Awoken && obj.ActiveInHierarchy) Activate(b);
    }

    /// <summary>Creation and enabled callbacks for a behaviour whose object is active.</summary>
    private void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake());
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        // Destroyed before it started (in its own creation, say): it is only waiting for its destroyed callback.
        if (!b.Started && b.IsDoomed) return;
        if (b.Enabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            Call(b, static x => x.OnEnable());
            if (!b.Started && !pendingStart.Contains(b)) pendingStart.Add(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Call(b, static x => x.OnDisable());
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.Awoken || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b);
        else Deactivate(b);
    }

    internal void OnHierarchyActiveChanged(GameObject obj, bool nowActive)
    {
        if (!obj.Awoken) return;
        if (!nowActive) Coroutines.StopAllOf(obj);
        // Copies, as a callback may add or remove behaviours and children; rented, as objects are shown and
        // hidden during play.
        var behaviours = obj.Behaviours;
        var count = behaviours.Count;
        var copy = ArrayPool<Behaviour>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) copy[i] = behaviours[i];
            for (var i = 0; i < count; i++)
            {
                if (nowActive) Activate(copy[i]);
                else Deactivate(copy[i]);
            }
        }
        finally
        {
            ArrayPool<Behaviour>.Shared.Return(copy, clearArray: true);
        }
        var children = obj.Transform.Children;
        var childCount = children.Count;
        var childCopy = ArrayPool<Transform>.Shared.Rent(childCount);
        try
        {
            for (var i = 0; i < childCount; i++) childCopy[i] = children[i];
            for (var i = 0; i < childCount; i++)
            {
                // A child hidden on its own stays hidden either way.
                var child = childCopy[i].GameObject;
                if (child.ActiveSelf) OnHierarchyActiveChanged(child, nowActive);
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(childCopy, clearArray: true);
        }
    }

    /// <summary>Destroys an object and its subtree at the end of the frame, or after <paramref name="delay"/>
    /// seconds of game time.</summary>
    public void Destroy(GameObject? obj, float delay = 0)
    {
        if (obj == null || !obj.IsAlive) return;
        if (delay > 0) delayedDestroys.Add((obj, Time.TimeAsDouble + delay));
        else QueueDestroy(obj);
    }

    /// <summary>Destroys a behaviour at the end of the frame.</summary>
    public void Destroy(Behaviour? b)
    {
        if (b == null || b.IsDestroyed) return;
        b.DestroyQueued = true;
        if (!destroyBehaviourQueue.Contains(b)) destroyBehaviourQueue.Add(b);
    }

    private void QueueDestroy(GameObject obj)
    {
        obj.DestroyQueued = true;
        if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    /// <summary>Keeps an object, with the whole tree it sits in, across screen loads; the object must be one of this runtime's.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Runtime != this) throw new ArgumentException($"{obj.Name} belongs to another runtime.", nameof(obj));
        var root = obj.Transform.Root.GameObject;
        root.SurvivesScreenLoad = true;
    }

    public GameObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (o.IsAlive && o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>The first live object with this name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var o in objects)
        {
            if (o.IsAlive && o.Name == name) return o;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (o.IsAlive && o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag, bool includeInactive = false)
    {
        var list = new List<GameObject>();
        FindGameObjectsWithTag(tag, list, includeInactive);
        return list;
    }

    /// <summary>Clears <paramref name="into"/> and fills it with every live object with this tag; allocates
    /// nothing once the list has grown.</summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> into, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var o in objects)
        {
            if (o.IsAlive && o.Tag == tag && (includeInactive || o.ActiveInHierarchy)) into.Add(o);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Clears <paramref name="into"/> and fills it with every live behaviour of type <typeparamref name="T"/>;
    /// allocates nothing once the list has grown.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var o in objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var b in o.Behaviours)
            {
                if (b is T t && !b.IsDestroyed) into.Add(t);
            }
        }
    }

    /// <summary>Whether a copy of <paramref name="template"/> would carry a <typeparamref name="T"/> anywhere in its
    /// tree. The copy is built inactive and removed at once: none of its behaviours is ever called.</summary>
    public bool TemplateHas<T>(Template template) where T : class
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject? root = null;
        buildDepth++;
        try
        {
            root = template.Build(this);
            root.SetActive(false);
            return root.GetComponentInChildren<T>(includeInactive: true) != null;
        }
        finally
        {
            buildDepth--;
            if (root != null)
            {
                buildList.RemoveAll(o => o.Transform.Root == root.Transform || o == root);
                DestroyNow(root);
                Compact();
            }
        }
    }

    // ----- Application events -----

    /// <summary>The application gained or lost focus; behaviours hear of it at the start of the next frame.</summary>
    public void SetFocus(bool hasFocus)
    {
        Application.HasFocus = hasFocus;
        appEvents.Enqueue((true, hasFocus));
    }

    /// <summary>The application was sent to the background (true) or brought back (false).</summary>
    public void SetPaused(bool paused)
    {
        Application.IsPaused = paused;
        appEvents.Enqueue((false, paused));
    }

    // ----- The frame -----

    /// <summary>Runs one frame on the clock's current time. <paramref name="render"/> draws it, between the
    /// interface pass and the end of the frame.</summary>
    public void Frame(Action<Runtime>? render = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // One reading a frame: a recording stores the very value the frame runs on.
        var now = clock.Now;
        Recorder?.Record(now);
        Time.BeginFrame(now);
        Input.BeginFrame();
        DispatchAppEvents();
        Ui.ProcessPointer();
        Physics.ProcessPointer();

        RunPendingStarts();
        var steps = 0;
        while (Time.NextFixedStep(ref steps))
        {
            Time.InFixedStep = true;
            try
            {
                RunPendingStarts();
                for (var i = 0; i < fixedUpdates.Count; i++)
                {
                    var b = fixedUpdates[i];
                    if (b.IsActiveAndEnabled) Call(b, static x => x.FixedUpdate());
                }
                Physics.Step(Time.FixedDeltaTime);
                Physics.DispatchContacts();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        RunPendingStarts();
        for (var i = 0; i < updates.Count; i++)
        {
            var b = updates[i];
            if (b.IsActiveAndEnabled) Call(b, static x => x.Update());
        }
        Animation.Tick(Time.FrameDeltaTime);
        Audio.Tick(Time.UnscaledDeltaTime);
        Coroutines.ResumeFramePass();

        Gui.BeginPass();
        Gui.CurrentEvent = GuiEventType.Layout;
        for (var i = 0; i < guis.Count; i++)
        {
            if (guis[i].IsActiveAndEnabled) Call(guis[i], static x => x.OnGui());
        }
        Gui.CurrentEvent = GuiEventType.Repaint;
        for (var i = 0; i < guis.Count; i++)
        {
            if (guis[i].IsActiveAndEnabled) Call(guis[i], static x => x.OnGui());
        }
        Gui.CurrentEvent = GuiEventType.None;
        Ui.Layout();

        render?.Invoke(this);

        Coroutines.ResumeEndOfFrame();
        EndOfFrame();
    }

    private void DispatchAppEvents()
    {
        while (appEvents.Count > 0)
        {
            var (isFocus, value) = appEvents.Dequeue();
            foreach (var b in eventReceivers.ToArray())
            {
                if (!b.ReceivesCallbacks) continue;
                if (isFocus && (b.Callbacks & BehaviourCallbacks.Focus) != 0) Call(b, x => x.OnApplicationFocus(value));
                if (!isFocus && (b.Callbacks & BehaviourCallbacks.Pause) != 0) Call(b, x => x.OnApplicationPause(value));
            }
        }
    }

    internal IEnumerable<Behaviour> EventReceivers => eventReceivers;

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts may create objects whose behaviours then start in this same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsDoomed || b.Started) { pendingStart.RemoveAt(i--); continue; }
            if (!b.IsActiveAndEnabled) continue;
            b.Started = true;
            pendingStart.RemoveAt(i--);
            Call(b, static x => x.Start());
            // One that destroyed itself or its object in its start is gone by the end of the frame: no
            // step, frame or interface callback in between.
            if (b.IsDoomed) continue;
            if ((b.Callbacks & BehaviourCallbacks.Update) != 0) updates.Add(b);
            if ((b.Callbacks & BehaviourCallbacks.FixedUpdate) != 0) fixedUpdates.Add(b);
            if ((b.Callbacks & BehaviourCallbacks.OnGui) != 0) guis.Add(b);
        }
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = Time.TimeAsDouble;
            for (var i = 0; i < delayedDestroys.Count; i++)
            {
                var (obj, at) = delayedDestroys[i];
                if (!obj.IsAlive) { delayedDestroys.RemoveAt(i--); continue; }
                if (at <= now)
                {
                    delayedDestroys.RemoveAt(i--);
                    QueueDestroy(obj);
                }
            }
        }
        while (destroyBehaviourQueue.Count > 0 || destroyQueue.Count > 0)
        {
            if (destroyBehaviourQueue.Count > 0)
            {
                destroyingBehaviours.AddRange(destroyBehaviourQueue);
                destroyBehaviourQueue.Clear();
                for (var i = 0; i < destroyingBehaviours.Count; i++) DestroyBehaviourNow(destroyingBehaviours[i]);
                destroyingBehaviours.Clear();
            }
            if (destroyQueue.Count > 0)
            {
                destroying.AddRange(destroyQueue);
                destroyQueue.Clear();
                for (var i = 0; i < destroying.Count; i++) DestroyNow(destroying[i]);
                destroying.Clear();
            }
        }
        Screens.ApplyPending();
        Coroutines.Compact();
        Compact();
        Input.EndFrame();
    }

    private void DestroyBehaviourNow(Behaviour b)
    {
        if (b.IsDestroyed) return;
        Deactivate(b);
        Coroutines.StopAll(b);
        if (b.Awoken) Call(b, static x => x.OnDestroy());
        b.IsDestroyed = true;
        b.GameObject.RemoveBehaviour(b);
        listsDirty = true;
    }

    /// <summary>Destroys an object and its subtree now: disabled callbacks, then destroyed callbacks.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (!obj.IsAlive) return;
        if (subtreeDepth == subtrees.Count) subtrees.Add([]);
        var subtree = subtrees[subtreeDepth++];
        try
        {
            Collect(obj, subtree);
            DestroySubtree(obj, subtree);
        }
        finally
        {
            subtree.Clear();
            subtreeDepth--;
        }
    }

    private void DestroySubtree(GameObject obj, List<GameObject> subtree)
    {
        foreach (var o in subtree)
        {
            Coroutines.StopAllOf(o);
            foreach (var b in o.Behaviours) Deactivate(b);
        }
        foreach (var o in subtree)
        {
            foreach (var b in o.Behaviours)
            {
                if (b.IsDestroyed) continue;
                if (b.Awoken) Call(b, static x => x.OnDestroy());
                b.IsDestroyed = true;
            }
        }
        foreach (var o in subtree) o.IsAlive = false;
        obj.Transform.SetParent(null, true);
        listsDirty = true;
        objectsDirty = true;
    }

    private static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.GameObject, into);
    }

    /// <summary>Destroys every object that does not survive screen loads.</summary>
    internal void UnloadScreenObjects()
    {
        foreach (var o in objects.ToArray())
        {
            if (o.IsAlive && o.Transform.Parent == null && !o.SurvivesScreenLoad) DestroyNow(o);
        }
        // A survivor whose destruction was asked for still goes at the end of the frame.
        destroyQueue.RemoveAll(static o => !o.IsAlive);
        Compact();
    }

    private void Compact()
    {
        if (listsDirty)
        {
            updates.RemoveAll(static b => b.IsDestroyed);
            fixedUpdates.RemoveAll(static b => b.IsDestroyed);
            guis.RemoveAll(static b => b.IsDestroyed);
            eventReceivers.RemoveAll(static b => b.IsDestroyed);
            pendingStart.RemoveAll(static b => b.IsDestroyed);
            listsDirty = false;
        }
        if (objectsDirty)
        {
            objects.RemoveAll(static o => !o.IsAlive);
            objectsDirty = false;
        }
    }

    // ----- Errors -----

    /// <summary>Runs one callback; an exception is logged and kept for the host, and the frame goes on.</summary>
    internal void Call(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            ReportException(b, e);
        }
    }

    internal void ReportException(Behaviour b, Exception e)
    {
        Log.Error($"{b}: {e.GetType().Name}: {e.Message}");
        if (exceptions.Count < 100) exceptions.Add(e);
    }

    internal void ReportListenerException(Exception e)
    {
        if (exceptions.Count < 100) exceptions.Add(e);
    }

    /// <summary>Exceptions thrown by behaviours since the last call; tests fail on them.</summary>
    public IReadOnlyList<Exception> TakeExceptions()
    {
        var copy = exceptions.ToArray();
        exceptions.Clear();
        return copy;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Coroutines.Clear();
        // Services may still talk to the web or write the log while they shut down.
        Services.Dispose();
        Web.Dispose();
        Audio.Dispose();
        // The physics engine keeps its bodies in unmanaged memory.
        Physics.Dispose();
        Log.Dispose();
    }
}

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;
}

/// <summary>The process-wide cache of which callbacks each behaviour type overrides.</summary>
internal static class StaticState
{
    private static readonly Dictionary<Type, BehaviourCallbacks> Callbacks = [];
    private static readonly object Gate = new();

    public static BehaviourCallbacks CallbacksOf([DynamicallyAccessedMembers(BehaviourMembers.Reflected)] Type type)
    {
        lock (Gate)
        {
            if (Callbacks.TryGetValue(type, out var c)) return c;
            c = BehaviourCallbacks.None;
            if (Overrides(type, nameof(Behaviour.Update))) c |= BehaviourCallbacks.Update;
            if (Overrides(type, nameof(Behaviour.FixedUpdate))) c |= BehaviourCallbacks.FixedUpdate;
            if (Overrides(type, nameof(Behaviour.OnGui))) c |= BehaviourCallbacks.OnGui;
            if (Overrides(type, nameof(Behaviour.OnCollisionEnter))) c |= BehaviourCallbacks.Collision;
            if (Overrides(type, nameof(Behaviour.OnTriggerEnter))) c |= BehaviourCallbacks.Trigger;
            if (Overrides(type, nameof(Behaviour.OnMouseDown)) || Overrides(type, nameof(Behaviour.OnMouseUp))) c |= BehaviourCallbacks.Mouse;
            if (Overrides(type, nameof(Behaviour.OnApplicationFocus))) c |= BehaviourCallbacks.Focus;
            if (Overrides(type, nameof(Behaviour.OnApplicationPause))) c |= BehaviourCallbacks.Pause;
            Callbacks[type] = c;
            return c;
        }
    }

    /// <summary>Every behaviour type of which the process has made an instance, for clearing their statics.</summary>
    public static Type[] KnownTypes()
    {
        lock (Gate) return [.. Callbacks.Keys];
    }

    private static bool Overrides([DynamicallyAccessedMembers(BehaviourMembers.Reflected)] Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour)) return true;
        }
        return false;
    }
}
