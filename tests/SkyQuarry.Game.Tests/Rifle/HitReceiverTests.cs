/*
 * Checks what a bullet hit does to the part it strikes: damage, score, dead body, mark and sound.
 * Most tests build a target, then call the part's hit method directly with a made-up ray hit, so
 * no bullet has to fly. The hit passes from the part to the damage manager on its root object, and
 * a kill goes on to the score keeper, which weights it by distance.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Tests.Rifle;

public class HitReceiverTests
{
    private sealed record Target(GameObject Root, DamageManager Damage, Hit_Head Head, Hit_Body Body, ScoreManager Keeper);

    /// <summary>A character with a head and a body on a damage manager with three dead bodies, and the scene's
    /// score keeper.</summary>
    private static Target Character(Harness h)
    {
        return h.Build(rt =>
        {
            // The play screen has its score keeper; a field without one gets one here.
            var keeper = rt.FindObjectOfType<ScoreManager>() ?? rt.CreateObject("ScoreKeeper").AddComponent<ScoreManager>();
            var root = rt.CreateObject("Walker");
            var damage = root.AddComponent<DamageManager>();
            // The list position matters: a part's suffix picks the body left by a kill, and
            // positions 0 to 2 are the ones that exist.
            damage.deadbody = [.. Enumerable.Range(0, 3).Select(i => new Template($"Body{i}", r => r.CreateObject($"DeadBody{i}")))];
            var head = rt.CreateObject("Head", root.Transform);
            head.AddComponent<SphereCollider>();
            var hitHead = head.AddComponent<Hit_Head>();
            // Head and body both name the walker as their root, so their damage adds up in its one
            // damage manager.
            hitHead.RootObject = root;
            var body = rt.CreateObject("Body", root.Transform);
            body.AddComponent<BoxCollider>();
            var hitBody = body.AddComponent<Hit_Body>();
            hitBody.RootObject = root;
            return new Target(root, damage, hitHead, hitBody, keeper);
        });
    }

    /// <summary>
    /// Delivers a hit without flight. The bullet is disabled so that it cannot move or strike by
    /// itself, and its firing point is set the given distance in front of the part, matching the
    /// distance in the ray hit.
    /// </summary>
    private static void Strike(Harness h, AS_BulletHiter part, float distance)
    {
        var bullet = h.Fire(h.Ahead(100));
        bullet.Enabled = false;
        bullet.pointShoot = part.Transform.Position - new Vector3(0, 0, distance);
        part.OnHit(new RaycastHit(part.GetComponent<Collider>()!, part.Transform.Position, -Vector3.UnitZ, distance), bullet);
    }

    [Fact]
    public void A_head_hit_deals_thirty_and_a_kill_by_it_scores_five_times_weighted_by_distance()
    {
        using var h = Shots.StillField();
        var t = Character(h);
        // Runs a frame first so that the new components have started before anything strikes them.
        h.Frames(1);

        Strike(h, t.Head, 1200);
        Assert.Equal(70, t.Damage.hp);
        Assert.Equal(1200, t.Damage.distancedamage, 2);
        Strike(h, t.Body, 300);
        Assert.Equal(60, t.Damage.hp);
        Strike(h, t.Head, 1200);
        Strike(h, t.Body, 300);
        // Hit points so far: 100 - 30 - 10 - 30 - 10 = 20. The next head hit goes below zero and
        // is the kill, which is why the score is still 0 here.
        Assert.Equal(20, t.Damage.hp);
        Assert.Equal(0, t.Keeper.Score);
        Strike(h, t.Head, 1200);

        // (120 + 1) x 50 x 5: a head kill is worth five times the base score, and 1200 units five times more.
        Assert.Equal(30250, t.Keeper.Score);
        Assert.False(t.Root.ActiveSelf);
        // The body at position 2 shows that the head's own suffix chose it, not the random pick.
        Assert.NotNull(h.TryFind("DeadBody2"));
        // Struck again while down: nothing changes but the sound.
        Strike(h, t.Body, 100);
        Assert.Equal(30250, t.Keeper.Score);
        // Six strikes make six sounds, the last one on a target already down.
        Assert.Equal(6, h.Runtime.Objects.ToArray().Count(o => o.Name == "SoundHit"));
        h.Seconds(1.2);
        // The root is switched off at the kill but destroyed a little later, so it takes this wait
        // before it is no longer alive.
        Assert.False(t.Root.IsAlive);
    }

    /// <summary>
    /// Points are (whole tenths of the distance + 1) x 10 x multiplier. The upper edge belongs to
    /// the lower band: 500 gives 51 x 10 x 1 = 510, while 501 gives 51 x 10 x 2 = 1020.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 10)]
    [InlineData(499f, 1, 500)]
    [InlineData(500f, 1, 510)]
    [InlineData(501f, 2, 1020)]
    [InlineData(1000f, 2, 2020)]
    [InlineData(1001f, 5, 5050)]
    [InlineData(1500f, 5, 7550)]
    [InlineData(1501f, 10, 15100)]
    public void The_score_keeper_weights_a_kill_by_its_distance(float distance, int multiplier, int points)
    {
        using var h = new Harness();
        var keeper = h.Build(rt => rt.CreateObject("ScoreKeeper").AddComponent<ScoreManager>());
        keeper.AddScore(10, distance);
        Assert.Equal(points, keeper.Score);
        // Checks the row against the formula, so that a mistyped expectation does not pass for a
        // rule.
        Assert.Equal(((int)(distance * 0.1f) + 1) * 10 * multiplier, points);
        Assert.Equal(distance, keeper.BestDistance);
    }

    [Fact]
    public void A_kill_whose_part_has_no_body_is_finished_next_frame_with_one_picked_at_random()
    {
        using var h = Shots.StillField();
        var t = Character(h);
        // Position 7 lies outside the three dead bodies, so the kill finds none for this part.
        t.Head.Suffix = 7;
        h.Frames(1);
        // Four head hits deal 120 against 100 hit points, so the fourth one kills.
        for (var i = 0; i < 4; i++) Strike(h, t.Head, 10);
        Assert.True(t.Root.ActiveSelf);
        var first = t.Keeper.Score;
        Assert.True(first > 0);
        h.Frames(1);
        // The random body is made and scored once more; the object is gone from play.
        Assert.False(t.Root.ActiveSelf);
        Assert.True(t.Keeper.Score > first);
    }

    [Fact]
    public void A_receiver_leaves_its_mark_facing_the_shot_and_plays_a_sound_slowed_with_bullet_time()
    {
        using var h = Shots.StillField();
        var clip = new Engine.Audio.AudioClip("Thud", 8000, new float[800]);
        var receiver = h.Build(rt =>
        {
            var o = rt.CreateObject("Target");
            o.AddComponent<BoxCollider>();
            var r = o.AddComponent<Hit_Normal>();
            r.DecayFX = new Template("Mark", r2 => r2.CreateObject("Mark"));
            r.Sounds = [clip];
            return r;
        });
        // Slow motion held by hand: the bullet-time camera keeps its hands off the scale.
        Shots.ActionCamera.HaveAnotherTimeSytem = true;
        h.Time.TimeScale = 0.2f;
        Strike(h, receiver, 50);
        h.Frames(1);
        // No root was assigned, so the receiver has taken its own object.
        Assert.Equal(receiver.GameObject, receiver.RootObject);
        Assert.Contains("Thud", h.Audio.Played);
        // The time scale of 0.2 is below the floor, so the sound plays at half pitch.
        Assert.Equal(0.5f, h.TryFind("SoundHit")!.GetComponent<Engine.Audio.AudioSource>()!.Pitch);
        var mark = h.Find("Mark");
        // The mark's forward axis runs against the surface normal of -Z, tipped slightly down.
        Assert.True(Vector3.Dot(mark.Transform.Forward, Vector3.Normalize(new Vector3(0, -0.2f, 1))) > 0.99f);
        // Normal speed is restored before the wait, so that the mark's ten seconds are not
        // stretched by slow motion.
        h.Time.TimeScale = 1f;
        h.Seconds(10.1);
        Assert.Null(h.TryFind("Mark"));
    }
}
