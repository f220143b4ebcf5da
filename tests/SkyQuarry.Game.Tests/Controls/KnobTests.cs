using System.Numerics;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Tests.Controls;

public class KnobTests
{
    /// <summary>A point on the knob's wheel at the left edge of the 1280x720 screen (origin bottom left).</summary>
    private static readonly Vector2 OnKnob = new(60, 288);

    private static float Angle(KnobMoving knob) => knob.Transform.EulerAngles.Z;

    /// <summary>Holds the finger on the knob and moves it by <paramref name="step"/> pixels a frame.</summary>
    private static Vector2 Turn(Harness h, Vector2 finger, float step, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            finger.Y += step;
            h.Touch(0, finger, step == 0 ? TouchPhase.Stationary : TouchPhase.Moved).Frames(1);
        }
        return finger;
    }

    [Fact]
    public void Turning_the_knob_down_its_travel_and_back_steps_the_zoom_once_for_each_band_it_enters()
    {
        using var h = PlayScreen.Start();
        var knob = h.Get<KnobMoving>();
        var gun = h.Get<Gun>();
        var controls = h.Get<FPSInputControllerMobile>();
        Assert.Equal(350f, Angle(knob), 3);
        // Over the scope, whose black surround covers the knob's place.
        h.Tap("ZoomButton");

        h.Touch(0, OnKnob, TouchPhase.Began).Frames(1);
        Assert.True(knob.moveKnob);
        Assert.False(controls.panning);
        var fired = new List<int>();
        var levels = new List<int>();
        var finger = OnKnob;
        for (var i = 0; i < 90; i++)
        {
            var before = knob.prevKey;
            finger = Turn(h, finger, -3, 1);
            if (knob.prevKey != before) fired.Add(knob.prevKey);
            if (levels.Count == 0 || levels[^1] != gun.IndexZoom) levels.Add(gun.IndexZoom);
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], fired);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], levels);
        Assert.InRange(Angle(knob), 279.8f, 281f);
        // The finger on the knob never aimed.
        Assert.Equal(Vector2.Zero, h.Get<FPSController>().mouseDirection);

        // Back up: keys 6 to 0, and nothing more in the top band. The finger first climbs back to where
        // the knob last turned, since it went on down after the knob had stopped.
        fired.Clear();
        for (var i = 0; i < 100; i++)
        {
            var before = knob.prevKey;
            finger = Turn(h, finger, 3, 1);
            if (knob.prevKey != before) fired.Add(knob.prevKey);
        }
        Assert.Equal([6, 5, 4, 3, 2, 1, 0], fired);
        Assert.Equal(0, gun.IndexZoom);
        Assert.InRange(Angle(knob), 350f, 351.2f);

        // Letting go leaves aiming off until no finger is on the screen.
        h.Touch(0, finger, TouchPhase.Ended).Frames(1);
        Assert.False(knob.moveKnob);
        Assert.False(controls.panning);
        h.Frames(1);
        Assert.True(controls.panning);
    }

    [Fact]
    public void The_knob_turns_at_70_degrees_a_second_of_game_time_whatever_the_finger_does()
    {
        using var h = PlayScreen.Start();
        var knob = h.Get<KnobMoving>();
        h.Touch(0, OnKnob, TouchPhase.Began).Frames(1);
        var finger = Turn(h, OnKnob, -1, 30);
        Assert.Equal(350f - (70f * 30 / 60f), Angle(knob), 1);

        // A resting finger, a fast finger, a frozen game.
        var angle = Angle(knob);
        finger = Turn(h, finger, 0, 20);
        Assert.Equal(angle, Angle(knob), 3);
        finger = Turn(h, finger, -40, 6);
        Assert.Equal(angle - (70f * 6 / 60f), Angle(knob), 1);
        PlayScreen.Manager.gamePaused = true;
        h.Time.TimeScale = 0;
        angle = Angle(knob);
        finger = Turn(h, finger, -5, 20);
        Assert.Equal(angle, Angle(knob), 3);

        // In slow motion it turns slower.
        PlayScreen.Manager.gamePaused = false;
        var camera = PlayScreen.Manager.actionCamera!;
        camera.slowtimeTemp = h.Time.RealtimeSinceStartup;
        camera.SlowTimeDuration = 100;
        camera.TimeSetNow(0.5f);
        angle = Angle(knob);
        Turn(h, finger, -5, 12);
        Assert.Equal(angle - (35f * 12 / 60f), Angle(knob), 1);
    }

    [Fact]
    public void A_band_fires_once_until_another_band_has_fired_and_put_its_key_back()
    {
        using var h = PlayScreen.Start();
        var knob = h.Get<KnobMoving>();
        var gun = h.Get<Gun>();
        knob.keys = [2, 3];
        knob.prevKey = 1;
        knob.zooming(2);
        knob.zooming(2);
        Assert.Equal(1, gun.IndexZoom);
        Assert.Equal([3, 1], knob.keys);
        knob.zooming(4);
        Assert.Equal(1, gun.IndexZoom);
        knob.zooming(3);
        knob.zoomingReduce(2);
        knob.zoomingReduce(2);
        Assert.Equal(1, gun.IndexZoom);
        Assert.Equal([1, 3], knob.keys);
        Assert.Equal(2, knob.prevKey);
    }

    [Theory]
    [InlineData(350f, 1, null)]
    [InlineData(345f, 1, 0)]
    [InlineData(340.01f, 1, 0)]
    [InlineData(340f, 2, 0)]
    [InlineData(339.9f, 2, 1)]
    [InlineData(290f, 7, 5)]
    [InlineData(280.5f, 7, 6)]
    [InlineData(280f, null, 6)]
    [InlineData(279.5f, null, null)]
    [InlineData(351f, null, null)]
    public void The_bands_take_their_upper_edge_turning_down_and_their_lower_edge_turning_up(float angle, int? down, int? up)
    {
        Assert.Equal(down, KnobMoving.BandTurningDown(angle));
        Assert.Equal(up, KnobMoving.BandTurningUp(angle));
    }

    [Fact]
    public void The_knob_shows_only_while_play_is_live()
    {
        using var h = PlayScreen.Start();
        var shape = h.Get<KnobMoving>().GetComponent<Engine.Rendering.MeshRenderer>()!;
        Assert.True(shape.Enabled);
        h.Tap("PauseButton").Frames(1);
        Assert.False(shape.Enabled);
        h.Tap("ResumeButton").Frames(1);
        Assert.True(shape.Enabled);
        PlayScreen.UI.showGameOver();
        h.Frames(1);
        Assert.False(shape.Enabled);
    }
}
