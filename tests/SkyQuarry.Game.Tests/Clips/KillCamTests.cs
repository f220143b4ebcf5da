using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Clips;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.Game.Tests.Clips;

public class KillCamTests
{
    [Theory]
    // The recorded clock at the clip's own rate: each frame once.
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 60, new[] { 1, 1, 1, 1, 1 })]
    // A game at 30 frames a second: each frame twice.
    [InlineData(new[] { 0, 2, 4, 6 }, 60, new[] { 2, 2, 2, 1 })]
    // At 120 a second every other frame is left out; the last one, the hand-back, is always in.
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6 }, 120, new[] { 1, 0, 1, 0, 1, 0, 1 })]
    // A stall of five frames' time shows the frame before it for as long.
    [InlineData(new[] { 0, 1, 6, 7 }, 60, new[] { 1, 5, 1, 1 })]
    // A stall of an hour is cut at the longest clip, a minute: the frames after it are not shown.
    [InlineData(new[] { 0, 1, 216_000, 216_001 }, 60, new[] { 1, 3600, 0, 0 })]
    public void The_clip_shows_the_latest_recorded_frame_at_each_sixtieth_of_the_recorded_clock(int[] ticks, int ticksPerSecond, int[] repeats)
    {
        // Clocks as recordings have them: sums of frame times, not exact multiples.
        var times = new List<double>();
        var clock = 1000.0;
        var last = 0;
        foreach (var t in ticks)
        {
            for (; last < t; last++) clock += 1.0 / ticksPerSecond;
            times.Add(clock);
        }

        var span = new KillCamSpan(40, times);

        Assert.Equal(repeats, span.Repeats);
        Assert.Equal(repeats.Sum(), span.OutputFrames);
        Assert.Equal(40 + ticks.Length - 1, span.LastFrame);
        Assert.True(span.Duration <= KillCamSpan.MaxSeconds + (1.0 / 60));
        Assert.Equal(span.OutputFrames / 60.0, span.Duration, 9);
    }

    [Theory]
    // The next shot comes under a second after the hand-back: the tail ends the frame before it.
    [InlineData(true)]
    // Nothing after the kill but play: the tail runs its full length.
    [InlineData(false)]
    public void The_last_kill_runs_from_the_aim_before_its_press_through_its_bullet_time_to_the_birds_fall(bool shotAfter)
    {
        ReplayFile replay;
        int score;
        using (var player = new InputPlayer())
        {
            player.ToPlay().Kill();
            if (shotAfter)
            {
                // Fire pressed again and again from the hand-back on: the rifle fires once its bolt is back.
                player.Kill(after: 0);
                var fire = ControlSettings.Of(player.H.Runtime).KeyOf(ControlAction.Fire);
                var shots = Gun().ShotsFired;
                for (var i = 0; i < 300 && Gun().ShotsFired == shots; i++) player.H.KeyDown(fire).Frames(2);
                player.H.Seconds(3);
            }
            else
            {
                player.Kill().H.Seconds(3);
            }
            score = InputPlayer.UI.score;
            replay = ReplayFile.FromBytes(player.Recorder.CurrentReplay()!);
        }
        Assert.Equal(2, score);

        KillCamSpan span;
        using (var frames = new ReplayPlayback(replay))
        {
            span = Assert.IsType<KillCamSpan>(KillCamFinder.Find(frames));
        }

        // Played again through the span, the game shows at its marks what the finder claims.
        using var again = new ReplayPlayback(replay);
        while (again.Frame < span.ShotFrame) again.Step(null);
        var shotsBefore = Gun().ShotsFired;
        Assert.Equal(1, InputPlayer.UI.score);
        again.Step(null);
        Assert.Equal(shotsBefore + 1, Gun().ShotsFired);
        Assert.Equal(span.RealTimes[span.ShotFrame - span.FirstFrame], again.Runtime.Time.RealTime);
        while (again.Frame < span.HandBackFrame) again.Step(null);
        Assert.True(Camera().InAction, "the camera had already handed back before the span's hand-back");
        Assert.Equal(2, InputPlayer.UI.score);
        again.Step(null);
        Assert.False(Camera().InAction);
        while (again.Frame <= span.LastFrame) again.Step(null);
        Assert.Equal(shotsBefore + 1, Gun().ShotsFired);

        var frame = 1 / 60.0 + 1e-6;
        var leadIn = span.RealTimes[span.ShotFrame - span.FirstFrame] - span.RealTimes[0];
        var tail = span.RealTimes[^1] - span.RealTimes[span.HandBackFrame - span.FirstFrame];
        Assert.InRange(leadIn, KillCamFinder.LeadInSeconds - frame, KillCamFinder.LeadInSeconds);
        if (shotAfter)
        {
            // The frame after the tail is the next shot's.
            again.Step(null);
            Assert.Equal(shotsBefore + 2, Gun().ShotsFired);
            Assert.InRange(tail, 1, KillCamFinder.TailSeconds);
        }
        else
        {
            Assert.InRange(tail, KillCamFinder.TailSeconds - 1e-6, KillCamFinder.TailSeconds + frame);
        }
        // Aim, bullet time and fall last seconds, not the game.
        Assert.InRange(span.Duration, 2.5, 8);
        Assert.Equal(span.LastFrame - span.FirstFrame + 1, span.RealTimes.Count);
    }

    [Theory]
    // Asked well after the last kill, in the middle of a kill's bullet time (cut there), and with no kill yet.
    [InlineData("after", true)]
    [InlineData("in bullet time", true)]
    [InlineData("no kill", false)]
    public void The_recorder_knows_the_last_kill_where_a_playback_of_its_replay_finds_it(string when, bool kill)
    {
        ReplayFile replay;
        KillCamSpan? told;
        using (var player = new InputPlayer())
        {
            player.ToPlay();
            if (when == "no kill") player.FireAtNothing();
            else player.Kill();
            if (when == "in bullet time")
            {
                // The bird is hit and the camera still follows it.
                Assert.True(player.ShootAt());
                player.H.Until(() => InputPlayer.UI.score == 2, 600, "the second kill");
                // The game sees a frame as the next one begins.
                player.H.Frames(1);
                Assert.True(Camera().InAction);
            }
            else
            {
                player.H.Seconds(2);
            }
            told = player.Recorder.LastKill();
            replay = ReplayFile.FromBytes(player.Recorder.CurrentReplay()!);
        }
        using var frames = new ReplayPlayback(replay);
        var found = KillCamFinder.Find(frames);

        Assert.Equal(kill, found != null);
        Assert.Equal(found?.FirstFrame, told?.FirstFrame);
        Assert.Equal(found?.ShotFrame, told?.ShotFrame);
        // A kill closed before the replay ends is the same to the frame; one cut in bullet time is cut a frame
        // earlier in the game, which sees a frame as the next begins. The renderer checks what it is told.
        if (when == "after") Assert.Equal(found!.RealTimes, told!.RealTimes);
        if (when == "in bullet time") Assert.Equal(found!.LastFrame - 1, told!.LastFrame);
    }

    [Fact]
    public void A_game_without_a_kill_has_no_kill_cam()
    {
        ReplayFile replay;
        using (var player = new InputPlayer())
        {
            player.ToPlay().FireAtNothing().FireAtNothing();
            replay = ReplayFile.FromBytes(player.Recorder.CurrentReplay()!);
        }
        using var frames = new ReplayPlayback(replay);

        Assert.Null(KillCamFinder.Find(frames));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_game_over_panel_offers_a_kill_cam_only_where_clips_are_on_and_the_host_makes_them(bool enabled, bool exporter, bool offered)
    {
        using var player = new InputPlayer();
        var clips = new RecordingExporter();
        Locator.Settings(player.H.Runtime).Clips.Enabled = enabled;
        if (exporter) player.H.Runtime.Services.Set<IClipExporter>(clips);
        player.ToPlay().Kill();
        InputPlayer.UI.showGameOver();
        var h = player.H;
        h.Frames(1);

        Assert.Equal(offered, h.TryFind("SaveKillCamButton") != null);
        if (!offered) return;
        // The game-over interstitial goes first, with its close control.
        h.Until(() => h.CanTap("AdCloseButton") || h.CanTap("SaveKillCamButton"), 2000, "the advertisement's close or the panel");
        if (h.CanTap("AdCloseButton")) h.Tap("AdCloseButton").Until(() => h.CanTap("SaveKillCamButton"), 600, "the panel's Save kill-cam");
        h.Tap("SaveKillCamButton");
        // The exporter is handed the whole game so far, as a replay that reads and holds its kill.
        var replay = ReplayFile.FromBytes(Assert.Single(clips.Exports));
        using var frames = new ReplayPlayback(replay);
        Assert.NotNull(KillCamFinder.Find(frames));
    }

    private static readonly int[] Sizes = [100, 125, 150, 175, 200];

    private static readonly string[] Row = ["SaveKillCamButton", "ReplayButton", "GameOverHomeButton"];

    [Fact]
    public void Save_kill_cam_stands_inside_the_game_over_box_beside_its_buttons_at_every_interface_size()
    {
        using var h = new Harness(GameScreens.Register);
        h.Runtime.Services.Set<IClipExporter>(new RecordingExporter());
        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        h.Find("GameOverPanel").SetActive(true);
        var box = h.Find("GameOverPanelBox");
        var buttons = Row.Select(h.Find).ToArray();

        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080) })
        {
            foreach (var size in Sizes)
            {
                h.Runtime.Screen.Width = width;
                h.Runtime.Screen.Height = height;
                InterfaceScale.Set(h.Runtime, size);
                h.Frames(1);
                var at = $"at {width}x{height} and {size}%";
                var inside = box.Rect.ScreenRect;
                var rects = buttons.Select(b => b.Rect.ScreenRect).ToArray();
                var save = rects[0];
                Assert.True(save.X >= inside.X && save.XMax <= inside.XMax && save.Y >= inside.Y && save.YMax <= inside.YMax, $"{at}: Save kill-cam at {save} is outside the box at {inside}");
                Assert.True(rects[2].XMax < save.X && rects[1].XMax < rects[2].X, $"{at}: the row runs together");
                Assert.Equal(rects[1].Y, save.Y, 2);
                Assert.True(h.CanTap("SaveKillCamButton"), $"{at}: Save kill-cam takes no tap");
            }
        }
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "no ffmpeg", "Kill-cam clips need ffmpeg" },
        { "busy", KillCam.AlreadyRendering },
        { "no kill", KillCam.NoKill },
        { "no replays", KillCam.NoReplays },
        { "menu", KillCam.NotInAGame },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_kill_cam_control_says_why_it_cannot_and_hands_over_nothing(string situation, string told)
    {
        // A game without a recorder is a plain play screen; the others are played and recorded.
        using var plain = situation == "no replays" ? PlayScreen.Start() : null;
        using var player = plain == null ? new InputPlayer() : null;
        var rt = plain?.Runtime ?? player!.H.Runtime;
        var clips = new RecordingExporter
        {
            Unavailable = situation == "no ffmpeg" ? "Kill-cam clips need ffmpeg" : null,
            Busy = situation == "busy",
        };
        rt.Services.Set<IClipExporter>(clips);
        if (situation == "menu") player!.H.LoadScreen(GameScreens.StartScreen).Frames(1);
        else if (player != null) player.ToPlay();
        if (situation is "no ffmpeg" or "busy") player!.Kill();

        Assert.Equal(told, KillCam.Save(rt));

        Assert.Empty(clips.Exports);
        Assert.Equal(told, ((WindowToasts)Locator.Toasts(rt)).Texts[^1]);
    }

    private sealed class RecordingExporter : IClipExporter
    {
        public string? Unavailable { get; init; }

        public bool Busy { get; init; }

        public List<byte[]> Exports { get; } = [];

        public void Export(byte[] replay) => Exports.Add(replay);
    }

    [Fact]
    public void A_game_being_recorded_tells_each_kill_where_its_clip_begins_and_plays_back_fed_as_it_went()
    {
        using var player = new InputPlayer();
        var recorder = player.Recorder;
        var seen = new List<(int First, int Shot)>();
        // What a follower of the game is fed: the opening after the first frame, then the frames so far at each kill.
        byte[]? opening = null;
        var fed = new List<(int Bytes, int Count)>();
        recorder.GameBegan += () =>
        {
            var frames = new byte[recorder.FrameBytes];
            recorder.CopyFrames(0, frames);
            opening = recorder.Opening!.Compose(frames, recorder.FrameCount);
        };
        recorder.KillSeen += () =>
        {
            seen.Add(recorder.LatestKill!.Value);
            fed.Add((recorder.FrameBytes, recorder.FrameCount));
        };
        player.ToPlay().Kill().Kill().FireAtNothing();
        var whole = ReplayFile.FromBytes(recorder.CurrentReplay()!);

        // Each kill where a playback of the whole game finds its clip.
        var found = new List<(int, int)>();
        var finder = new KillCamFinder();
        using (var frames = new ReplayPlayback(whole))
        {
            while (!frames.Finished)
            {
                frames.Step(null);
                finder.Observe(frames.Runtime, frames.Frame - 1);
                if (finder.Last is { } last && (found.Count == 0 || found[^1] != (last.FirstFrame, last.ShotFrame))) found.Add((last.FirstFrame, last.ShotFrame));
            }
        }
        Assert.Equal(2, found.Count);
        Assert.Equal(found, seen);

        // Fed in pieces, stopping at each kill's lead-in as a follower does, the game plays as the whole replay.
        using var followed = new ReplayPlayback(ReplayFile.FromBytes(opening!));
        Assert.Equal(1, followed.FrameCount);
        for (var k = 0; k < fed.Count; k++)
        {
            followed.Extend(whole.Frames[..fed[k].Bytes], fed[k].Count);
            while (followed.Frame < seen[k].First) followed.Step();
        }
        followed.Extend(whole.Frames, whole.FrameCount);
        Assert.Equal(whole.RecordedDigest, followed.PlayToEnd());
        // A recording that goes on keeps what it had.
        Assert.Throws<ArgumentException>(() => followed.Extend(whole.Frames, whole.FrameCount - 1));
    }

    private static Gun Gun() => FPSInputControllerMobile.instance!.GetComponent<GunHanddle>()!.CurrentGun!;

    private static AS_ActionCamera Camera() => GameManager.instance!.actionCamera!;
}
