/*
 * Checks when the runtime calls behaviours back, from creation to destruction, and what outlives a
 * screen load. Recorders write into one shared journal; a test typically builds a tree, clears the
 * journal, runs frames and compares the entries with an ordered list, so both a missing and an
 * extra callback fail it. The screen tests rest on static fields, which the whole process shares
 * and each new harness clears, so they belong to a collection that does not run in parallel.
 */
using System.Numerics;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Label and Journal are set only after AddComponent has returned. Creation callbacks run
    /// inside AddComponent would write to the Recorder's own default list and be missing from the
    /// shared journal.
    /// </summary>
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
        // The expected list below has one step entry for each behaviour, so the first frame must
        // hold exactly one physics step.
        h.Runtime.Time.FixedDeltaTime = 1f / 60f;
        h.Runtime.Instantiate(Pair(journal), Vector3.Zero, Quaternion.Identity);

        // Creation callbacks have run for the whole tree before the call returned, fields set by the builder visible.
        Assert.Equal(["A:created", "A:enabled", "B:created", "B:enabled"], journal);

        journal.Clear();
        h.Frames(1);
        // Here each phase passes through the whole tree, parent first, before the next begins, and
        // the GUI takes two passes, Layout and Repaint. Creation above goes the other way: A is
        // both created and enabled before B is created.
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
        // At half speed one second of game time takes two real seconds, so the object is still
        // there after 1.9 and gone after 2.1.
        h.Runtime.Time.TimeScale = 0.5f;
        h.Runtime.Destroy(later, 1f);
        h.Seconds(1.9);
        Assert.True(later.IsAlive);
        h.Seconds(0.2);
        Assert.False(later.IsAlive);
    }

    /// <summary>
    /// Each row gives what A destroys, the callback in which it does so, the entries written by the
    /// end of the build, and those of the first frame without focus news.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> DestroyedEarly => new()
    {
        // Its own object in its creation: the child is still created, neither is enabled or started, both are destroyed.
        { "object", "created", ["A:created", "B:created"], ["A:destroyed", "B:destroyed"] },
        // Itself in its creation: the object and the child go on as ever.
        { "self", "created", ["A:created", "B:created", "B:enabled"], ["B:started", "B:step", "B:frame", "B:tick", "B:gui:Layout", "B:gui:Repaint", "A:destroyed"] },
        // Its own object in its start: the child never starts; nothing steps or draws before both go.
        // Coroutines of a started behaviour run to the end of the frame, as they do for any destroy.
        { "object", "started", ["A:created", "A:enabled", "B:created", "B:enabled"], ["A:started", "A:tick", "A:disabled", "B:disabled", "A:destroyed", "B:destroyed"] },
        // Itself in its start: the child has its frame, the destroyed one no callback after its start.
        { "self", "started", ["A:created", "A:enabled", "B:created", "B:enabled"], ["A:started", "B:started", "B:step", "B:frame", "A:tick", "B:tick", "B:gui:Layout", "B:gui:Repaint", "A:disabled", "A:destroyed"] },
    };

    /// <summary>
    /// Destroyed in its creation, A was never enabled, so its destroyed entry comes without a
    /// disabled one. Destroyed in its start, it gets both, in that order.
    /// </summary>
    [Theory]
    [MemberData(nameof(DestroyedEarly))]
    public void A_behaviour_that_destroys_its_object_or_itself_before_its_first_frame_gets_only_its_destroyed_callback(
        string what, string when, string[] created, string[] firstFrame)
    {
        using var h = new Harness();
        var journal = new List<string>();
        h.Runtime.Time.FixedDeltaTime = 1f / 60f;
        var obj = h.Build(rt =>
        {
            var parent = rt.CreateObject("Parent");
            var a = parent.AddComponent<Recorder>();
            (a.Label, a.Journal, a.Ticking) = ("A", journal, true);
            // Set inside the builder, before creation callbacks run, so that "created" can still
            // trigger the destroy.
            if (what == "object") a.DestroyObjectIn = when;
            else a.DestroySelfIn = when;
            var b = rt.CreateObject("Child", parent.Transform).AddComponent<Recorder>();
            (b.Label, b.Journal, b.Ticking) = ("B", journal, true);
            return parent;
        });
        Assert.Equal(created, journal);

        // Focus news goes out at the start of the next frame, before starts: one destroyed in its creation hears none.
        journal.Clear();
        h.SetFocus(false);
        h.Frames(1);
        // Focus entries are filtered out here and checked for A on the next line. In the "started"
        // rows A does hear the news, because its start, where it destroys, comes later in the same
        // frame.
        Assert.Equal(firstFrame, journal.Where(static e => !e.Contains("focus")));
        Assert.Equal(when == "started", journal.Contains("A:focus:False"));
        // If only the behaviour went, the object lives on without a Recorder; the one on the child
        // does not count.
        Assert.True(!obj.IsAlive || obj.GetComponent<Recorder>() == null);

        journal.Clear();
        h.Frames(2);
        // A's tick coroutine loops forever and would show up in these two frames if it had
        // outlived its behaviour.
        Assert.DoesNotContain(journal, static e => e.StartsWith("A:", StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_reactivation_starts_nothing_twice()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var obj = h.Runtime.Instantiate(Pair(journal), Vector3.Zero, Quaternion.Identity);
        h.Frames(1);
        journal.Clear();

        // Disabling happens inside the call, parent first, not at the end of the frame as
        // destroying does.
        obj.SetActive(false);
        Assert.Equal(["A:disabled", "B:disabled"], journal);
        journal.Clear();
        h.Frames(2);
        Assert.Empty(journal);

        obj.SetActive(true);
        h.Frames(1);
        // The list opens with enabled and has no created or started entry: those two callbacks ran
        // before the journal was first cleared and do not come again.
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
            // Switched off before the builder returns, so no callback has run yet. All of them,
            // creation included, wait for SetActive(true).
            o.SetActive(false);
            return o;
        });
        h.Frames(1);
        Assert.Empty(journal);
        obj.SetActive(true);
        h.Frames(1);
        // Only the order of the first three entries matters here; the rest of the frame follows
        // them.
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
        // Both calls only record the change, so the journal is still empty after them. The news
        // comes ahead of the frame's step and frame entries, and pause passes through the whole
        // tree before focus does.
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
            // Build hands back what the builder returns; this test needs nothing from the tree, so
            // any value will do.
            return 0;
        });
        // Frames reports the behaviour's exception as the inner exception of an
        // InvalidOperationException. The "G:frame" entry shows that the other object still had its
        // update in that frame.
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
        // The value is a float and the receiver takes an int, so the call also relies on
        // conversion. Middle has no receiver, and the message passes through it up to Root.
        leaf.SendMessageUpwards("ApplyDamage", 10f);
        leaf.SendMessageUpwards("NobodyListens");
        leaf.SendMessageUpwards("Ping");
        // Without a value the receiver's parameter takes its type's default.
        leaf.SendMessage("ApplyDamage");
        Assert.Equal(10, root.GetComponent<DamageTaker>()!.Damage);
        Assert.Equal(10, leaf.GetComponent<DamageTaker>()!.Damage);
        // The leaf is hit twice, once with 10 and once with the default 0, so its damage stays 10
        // while its hits reach 2.
        Assert.Equal(2, leaf.GetComponent<DamageTaker>()!.Hits);
        // One upward Ping reaches leaf and root once each, which makes two, and shows that a
        // method without parameters can receive too.
        Assert.Equal(2, root.GetComponent<DamageTaker>()!.Pings + leaf.GetComponent<DamageTaker>()!.Pings);
    }

    /// <summary>
    /// ApplyDamage and Ping are found by the names in the test's strings. A message without a
    /// receiver raises no error, so after a rename the counters would merely stay at zero.
    /// </summary>
    private sealed class DamageTaker : Behaviour
    {
        public int Damage;
        public int Hits;
        public int Pings;

        public void ApplyDamage(int amount)
        {
            Damage += amount;
            Hits++;
        }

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

        /// <summary>
        /// The first instance claims the static field and asks to be kept. A later one must return
        /// right after Destroy: going on, it would take over the field and mark its own object as a
        /// survivor.
        /// </summary>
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

        // Load only requests the change: Menu can still be found after the call and is gone once a
        // frame has run.
        h.Runtime.Screens.Load(1);
        Assert.NotNull(h.Runtime.Find("Menu"));
        h.Frames(1);
        Assert.Null(h.Runtime.Find("Menu"));
        Assert.NotNull(h.Runtime.Find("Field"));
        Assert.True(first!.GameObject.IsAlive);

        h.Runtime.Screens.Load(0);
        h.Frames(2);
        Assert.Same(first, Survivor.instance);
        // The second Keeper was built with screen 0 and destroyed itself in Awake; by the end of
        // these frames only the first is left.
        Assert.Single(h.FindAll<Survivor>());
        Assert.Null(h.Runtime.Find("Field"));
        // Screens 0, 1 and 0 make three loads; without the first, two remain.
        Assert.Equal(2, h.Runtime.Screens.LoadCount - 1);
    }

    /// <summary>Asks for its object to survive screen loads, from wherever it sits in a tree.</summary>
    private sealed class MarksItself : Behaviour
    {
        protected internal override void Awake() => Runtime.DontDestroyOnLoad(GameObject);
    }

    [Fact]
    public void A_survivor_keeps_its_whole_tree_with_behaviours_and_timed_sequences_and_its_later_copy_is_heard_only_going()
    {
        var journal = new List<string>();
        var copies = 0;
        using var h = new Harness(rt =>
        {
            rt.Screens.Register(0, r =>
            {
                // Counts how often screen 0 has been built, so the labels tell the first tree (K1,
                // S1) from the second (K2, S2).
                copies++;
                var keeper = r.CreateObject("Keeper");
                keeper.AddComponent<Survivor>();
                var part = r.CreateObject("KeeperPart", keeper.Transform).AddComponent<Recorder>();
                (part.Label, part.Journal, part.Ticking) = ($"K{copies}", journal, true);
                r.CreateObject("Loose", keeper.Transform);
                // A child marked alone keeps the whole tree above and beside it.
                var rig = r.CreateObject("Rig");
                var arm = r.CreateObject("Arm", rig.Transform);
                r.CreateObject("Hand", arm.Transform).AddComponent<MarksItself>();
                var sight = r.CreateObject("Sight", rig.Transform).AddComponent<Recorder>();
                (sight.Label, sight.Journal, sight.Ticking) = ($"S{copies}", journal, true);
            });
            rt.Screens.Register(1, r => r.CreateObject("Field"));
        });
        h.LoadScreen(0).Frames(1);
        // Held from before the load, so that the checks below can tell the same object from a new
        // one of the same name.
        var keeper = h.Runtime.Find("Keeper")!;
        var rig = h.Runtime.Find("Rig")!;
        // A part taken off a survivor survives on its own.
        h.Runtime.Find("Loose")!.Transform.SetParent(null);

        h.Runtime.Screens.Load(1);
        h.Frames(3);
        foreach (var name in new[] { "Keeper", "KeeperPart", "Loose", "Rig", "Arm", "Hand", "Sight", "Field" }) Assert.NotNull(h.Runtime.Find(name));
        Assert.Same(keeper, h.Runtime.Find("Keeper"));
        Assert.Same(rig, h.Runtime.Find("Rig"));
        // Survivors are not switched off and on again around a load either; they simply stay
        // enabled.
        Assert.DoesNotContain(journal, static e => e.EndsWith(":destroyed", StringComparison.Ordinal) || e.EndsWith(":disabled", StringComparison.Ordinal));
        // Frame callbacks and coroutines go on through the load.
        Assert.Equal(4, journal.Count(static e => e == "K1:tick"));
        // One frame before the load was requested and three after it make four, so none was missed
        // or run twice.
        Assert.Equal(4, journal.Count(static e => e == "S1:frame"));

        // The start screen again: the later keeper removes itself unheard; the rig, which has no such rule, is there twice.
        journal.Clear();
        h.Runtime.Screens.Load(0);
        h.Frames(2);
        // Keeper destroys its object in its own Awake, yet creation still goes on to its child, so
        // K2 is created. It is never enabled or started, and the coroutine begun in its creation
        // never ticks.
        Assert.Equal(["K2:created", "K2:destroyed"], journal.Where(static e => e.StartsWith("K2", StringComparison.Ordinal)));
        Assert.Same(keeper, Survivor.instance!.GameObject);
        Assert.Equal(2, journal.Count(static e => e == "K1:tick"));
        // One comes from the surviving rig and one from the newly built rig.
        Assert.Equal(2, h.FindAll<MarksItself>().Count);

        // Asked for between frames, a survivor's destroy still happens though a screen is loaded before the frame ends.
        h.Runtime.Destroy(rig);
        h.Runtime.Screens.LoadNow(1);
        h.Frames(1);
        Assert.False(rig.IsAlive);
        Assert.True(keeper.IsAlive);
    }

    [Fact]
    public void A_plain_runtime_leaves_the_static_instances_of_behaviours_alone_and_a_fresh_harness_clears_them()
    {
        using (var h = new Harness(rt => rt.Screens.Register(0, r => r.CreateObject("Keeper").AddComponent<Survivor>())))
        {
            // No frame is needed: Awake, which sets the static field, has run by the time
            // LoadScreen returns.
            h.LoadScreen(0);
            Assert.NotNull(Survivor.instance);
        }
        // Disposing the harness does not clear the field. It therefore still holds a value that
        // the plain runtime below could disturb.
        var kept = Survivor.instance;
        using (new Runtime(new RuntimeOptions { Clock = new ManualClock(), DataPath = Path.Combine(Path.GetTempPath(), "skyquarry-test-" + Guid.NewGuid().ToString("N")), LogToConsole = false, LogToFile = false }))
        {
            Assert.Same(kept, Survivor.instance);
        }
        // Constructing the harness is enough to clear the field; no screen is loaded and no frame
        // is run.
        using var fresh = new Harness();
        Assert.Null(Survivor.instance);
    }

    /// <summary>
    /// The static field belongs to this base, while the behaviour made is a ScoreManager. Clearing
    /// only the fields declared on the made type itself would leave current set.
    /// </summary>
    private abstract class Manager : Behaviour
    {
        public static Manager? current;

        protected internal override void Awake() => current = this;
    }

    private sealed class ScoreManager : Manager;

    [Fact]
    public void A_fresh_harness_clears_a_static_declared_on_a_base_of_the_behaviour_made()
    {
        using (var h = new Harness())
        {
            h.Build(rt => rt.CreateObject("Scores").AddComponent<ScoreManager>());
            Assert.NotNull(Manager.current);
        }
        using var fresh = new Harness();
        Assert.Null(Manager.current);
    }
}
