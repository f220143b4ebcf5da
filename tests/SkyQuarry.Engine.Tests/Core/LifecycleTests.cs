using System.Numerics;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Core;

public class LifecycleTests
{
    private static Template Pair(List<string> journal) => new("Pair", rt =>
    {
        var parent = rt.CreateObject("Parent");
        var a = parent.AddComponent<Recorder>();
        a.Label = "A";
        a.Journal = journal;
        var child = rt.CreateObject("Child", parent.Transform);
        var b = child.AddComponent<Recorder>();
        b.Label = "B";
        b.Journal = journal;
        return parent;
    });

    [Fact]
    public void Instantiation_creates_and_enables_inside_the_call_and_starts_before_the_first_step_and_frame()
    {
        using var h = new Harness();
        var journal = new List<string>();
        h.Runtime.Time.FixedDeltaTime = 1f / 60f;
        h.Runtime.Instantiate(Pair(journal), Vector3.Zero, Quaternion.Identity);

        // Creation callbacks have run for the whole tree before the call returned, fields set by the builder visible.
        Assert.Equal(["A:created", "A:enabled", "B:created", "B:enabled"], journal);

        journal.Clear();
        h.Frames(1);
        Assert.Equal(["A:started", "B:started", "A:step", "B:step", "A:frame", "B:frame",
            "A:gui:Layout", "B:gui:Layout", "A:gui:Repaint", "B:gui:Repaint"], journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_delayed_destroy_waits_in_game_time()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var obj = h.Runtime.Instantiate(Pair(journal), Vector3.Zero, Quaternion.Identity);
        h.Frames(1);
        journal.Clear();

        h.Runtime.Destroy(obj);
        Assert.True(obj.IsAlive);
        h.Frames(1);
        // The object still ran its frame, then went: disabled before destroyed, whole subtree.
        Assert.Equal(["A:step", "B:step", "A:frame", "B:frame", "A:gui:Layout", "B:gui:Layout", "A:gui:Repaint", "B:gui:Repaint",
            "A:disabled", "B:disabled", "A:destroyed", "B:destroyed"], journal);
        Assert.False(obj.IsAlive);
        Assert.Null(h.Runtime.Find("Child"));

        var later = h.Runtime.Instantiate(Pair([]), Vector3.Zero, Quaternion.Identity);
        h.Runtime.Time.TimeScale = 0.5f;
        h.Runtime.Destroy(later, 1f);
        h.Seconds(1.9);
        Assert.True(later.IsAlive);
        h.Seconds(0.2);
        Assert.False(later.IsAlive);
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_reactivation_starts_nothing_twice()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var obj = h.Runtime.Instantiate(Pair(journal), Vector3.Zero, Quaternion.Identity);
        h.Frames(1);
        journal.Clear();

        obj.SetActive(false);
        Assert.Equal(["A:disabled", "B:disabled"], journal);
        journal.Clear();
        h.Frames(2);
        Assert.Empty(journal);

        obj.SetActive(true);
        h.Frames(1);
        Assert.Equal(["A:enabled", "B:enabled", "A:step", "B:step", "A:frame", "B:frame",
            "A:gui:Layout", "B:gui:Layout", "A:gui:Repaint", "B:gui:Repaint"], journal);
    }

    [Fact]
    public void An_object_built_inactive_is_created_when_first_shown()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var obj = h.Build(rt =>
        {
            var o = rt.CreateObject("Hidden");
            var r = o.AddComponent<Recorder>();
            r.Label = "H";
            r.Journal = journal;
            o.SetActive(false);
            return o;
        });
        h.Frames(1);
        Assert.Empty(journal);
        obj.SetActive(true);
        h.Frames(1);
        Assert.Equal(["H:created", "H:enabled", "H:started"], journal.Take(3));
    }

    [Fact]
    public void Focus_and_pause_reach_active_behaviours_at_the_start_of_the_next_frame()
    {
        using var h = new Harness();
        var journal = new List<string>();
        h.Runtime.Instantiate(Pair(journal), Vector3.Zero, Quaternion.Identity);
        h.Frames(1);
        journal.Clear();
        h.SetPaused(true).SetFocus(false);
        Assert.Empty(journal);
        h.Frames(1);
        Assert.Equal(["A:pause:True", "B:pause:True", "A:focus:False", "B:focus:False"], journal.Take(4));
    }

    [Fact]
    public void An_exception_in_a_behaviour_is_logged_and_the_frame_goes_on()
    {
        using var h = new Harness();
        var journal = new List<string>();
        h.Build(rt =>
        {
            rt.CreateObject("Bad").AddComponent<Thrower>();
            var r = rt.CreateObject("Good").AddComponent<Recorder>();
            r.Label = "G";
            r.Journal = journal;
            return 0;
        });
        var error = Assert.Throws<InvalidOperationException>(() => h.Frames(1));
        Assert.IsType<ArithmeticException>(error.InnerException);
        Assert.Contains("G:frame", journal);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new ArithmeticException("boom");
    }

    [Fact]
    public void Messages_reach_the_object_and_its_ancestors_and_need_no_receiver()
    {
        using var h = new Harness();
        var (root, leaf) = h.Build(rt =>
        {
            var r = rt.CreateObject("Root");
            r.AddComponent<DamageTaker>();
            var m = rt.CreateObject("Middle", r.Transform);
            var l = rt.CreateObject("Leaf", m.Transform);
            l.AddComponent<DamageTaker>();
            return (r, l);
        });
        leaf.SendMessageUpwards("ApplyDamage", 10f);
        leaf.SendMessageUpwards("NobodyListens");
        leaf.SendMessageUpwards("Ping");
        Assert.Equal(10, root.GetComponent<DamageTaker>()!.Damage);
        Assert.Equal(10, leaf.GetComponent<DamageTaker>()!.Damage);
        Assert.Equal(2, root.GetComponent<DamageTaker>()!.Pings + leaf.GetComponent<DamageTaker>()!.Pings);
    }

    private sealed class DamageTaker : Behaviour
    {
        public int Damage;
        public int Pings;

        public void ApplyDamage(int amount) => Damage += amount;

        public void Ping() => Pings++;
    }
}

/// <summary>Every new harness clears behaviours' static fields, so tests that rely on one run alone.</summary>
[CollectionDefinition("Static instances", DisableParallelization = true)]
public sealed class StaticInstancesCollection;

[Collection("Static instances")]
public class SingletonScreenTests
{
    private sealed class Survivor : Behaviour
    {
        public static Survivor? instance;

        protected internal override void Awake()
        {
            if (instance != null && instance != this)
            {
                Runtime.Destroy(GameObject);
                return;
            }
            instance = this;
            Runtime.DontDestroyOnLoad(GameObject);
        }
    }

    [Fact]
    public void Loading_a_screen_replaces_everything_but_survivors_and_a_second_survivor_removes_itself()
    {
        using var h = new Harness(rt =>
        {
            rt.Screens.Register(0, r =>
            {
                r.CreateObject("Keeper").AddComponent<Survivor>();
                r.CreateObject("Menu");
            });
            rt.Screens.Register(1, r => r.CreateObject("Field"));
        });
        h.LoadScreen(0).Frames(1);
        var first = Survivor.instance;
        Assert.NotNull(first);

        h.Runtime.Screens.Load(1);
        Assert.NotNull(h.Runtime.Find("Menu"));
        h.Frames(1);
        Assert.Null(h.Runtime.Find("Menu"));
        Assert.NotNull(h.Runtime.Find("Field"));
        Assert.True(first!.GameObject.IsAlive);

        h.Runtime.Screens.Load(0);
        h.Frames(2);
        Assert.Same(first, Survivor.instance);
        Assert.Single(h.FindAll<Survivor>());
        Assert.Null(h.Runtime.Find("Field"));
        Assert.Equal(2, h.Runtime.Screens.LoadCount - 1);
    }

    [Fact]
    public void A_plain_runtime_leaves_the_static_instances_of_behaviours_alone_and_a_fresh_harness_clears_them()
    {
        using (var h = new Harness(rt => rt.Screens.Register(0, r => r.CreateObject("Keeper").AddComponent<Survivor>())))
        {
            h.LoadScreen(0);
            Assert.NotNull(Survivor.instance);
        }
        var kept = Survivor.instance;
        using (new Runtime(new RuntimeOptions { Clock = new ManualClock(), DataPath = Path.Combine(Path.GetTempPath(), "skyquarry-test-" + Guid.NewGuid().ToString("N")), LogToConsole = false, LogToFile = false }))
        {
            Assert.Same(kept, Survivor.instance);
        }
        using var fresh = new Harness();
        Assert.Null(Survivor.instance);
    }
}
