namespace SkyQuarry.Engine;

/// <summary>Screens by index. Loading one replaces every object not marked to survive screen loads.</summary>
public sealed class Screens
{
    private readonly Runtime runtime;
    private readonly Dictionary<int, Action<Runtime>> builders = [];
    private int? pending;

    internal Screens(Runtime runtime) => this.runtime = runtime;

    /// <summary>Index of the screen built last, or -1 before any.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>How many screens have been loaded so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>A screen is about to be unloaded (its index): its objects are all still there.</summary>
    public event Action<int>? Leaving;

    /// <summary>A screen (its index) is about to be built: the last one's objects are gone, nothing of the new one exists yet.</summary>
    public event Action<int>? Building;

    public void Register(int index, Action<Runtime> builder) => builders[index] = builder;

    public bool IsRegistered(int index) => builders.ContainsKey(index);

    /// <summary>Asks for a screen; it replaces the current one at the end of this frame.</summary>
    public void Load(int index)
    {
        if (!builders.ContainsKey(index))
        {
            runtime.Log.Error($"Screen {index} is not registered.");
            return;
        }
        pending = index;
    }

    /// <summary>Replaces the current screen at once (hosts and tests, between frames).</summary>
    public void LoadNow(int index)
    {
        if (!builders.TryGetValue(index, out var builder)) throw new ArgumentException($"Screen {index} is not registered.", nameof(index));
        pending = null;
        if (Current >= 0) Leaving?.Invoke(Current);
        runtime.UnloadScreenObjects();
        Current = index;
        LoadCount++;
        Building?.Invoke(index);
        runtime.Build(() => builder(runtime));
        // The screen's colliders go into the physics engine now, with the screen, rather than in its first
        // step: the ground alone is thousands of shapes and a couple of megabytes to take in.
        runtime.Physics.Sync();
    }

    internal void ApplyPending()
    {
        if (pending is not int index) return;
        LoadNow(index);
    }
}
