using SkyQuarry.Engine;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Replay;

/// <summary>
/// Watches a recorded game frame by frame and keeps the last kill's sequence: it opens at the frame of each
/// fire press that fired, becomes a kill when the score goes up while it is open, and its bullet time ends at
/// the first frame after the kill in which the action camera is no longer in action. Around that it keeps
/// <see cref="LeadInSeconds"/> of the aim before the press and <see cref="TailSeconds"/> of the bird's fall
/// after the hand-back, cut short by the next shot or the recording's end: bullet time alone lasts too short
/// a moment to share. A shot that never kills is dropped at the next shot. Reads only the game's own state,
/// so it sees what the player saw.
/// </summary>
public sealed class KillCamFinder
{
    /// <summary>A shot that has not killed within this many recorded seconds never will: its frames go.</summary>
    private const double ShotPatience = 60;

    /// <summary>Recorded seconds of play before the fire press that a kill-cam shows.</summary>
    public const double LeadInSeconds = 1.5;

    /// <summary>Recorded seconds after the camera hands back that a kill-cam shows.</summary>
    public const double TailSeconds = 1.5;

    // Recorded clocks are sums of frame times: a frame due on a boundary must not miss it by rounding.
    private const double Slack = 1e-6;

    private readonly List<double> times = [];
    // The clock of the frames before the one being looked at, back to LeadInSeconds: the next shot's lead-in.
    private readonly Queue<double> recent = new();
    private int leadIn;
    private int handBack = -1;
    private Gun? gun;
    private int shots;
    private GameUI? ui;
    private int score;
    private int fireFrame = -1;
    private bool killed;

    // The last kill closed, kept in reused storage: a game watched as it is played makes no garbage at a kill.
    private readonly List<double> lastTimes = [];
    private int lastFirst = -1;
    private int lastShot;
    private int lastHandBack;
    private KillCamSpan? last;

    /// <summary>The last kill's sequence closed so far, or null when there was none.</summary>
    public KillCamSpan? Last => last ??= lastFirst < 0 ? null : new KillCamSpan(lastFirst, lastTimes, lastShot, lastHandBack);

    /// <summary>Kills seen so far, each counted in the frame its score rose.</summary>
    public int Kills { get; private set; }

    /// <summary>Where the clip of the latest kill seen begins (its lead-in's first frame) and the frame of its
    /// shot, or (-1, -1) before the first; a later kill's lead-in never begins before an earlier one's.</summary>
    public (int First, int Shot) LatestKill { get; private set; } = (-1, -1);

    /// <summary>The frame of the fire press of the shot being followed, or -1 when none is.</summary>
    public int OpenShot => fireFrame;

    /// <summary>What <see cref="End"/> would give were the recording over now, leaving the watch as it is: a
    /// kill still open cut at the last frame seen, else the last one closed.</summary>
    public KillCamSpan? Current
    {
        get
        {
            if (!killed || times.Count == 0) return Last;
            var lastFrame = FirstOf() + times.Count - 1;
            return new KillCamSpan(FirstOf(), times, fireFrame, handBack >= 0 ? handBack : lastFrame);
        }
    }

    /// <summary>Plays <paramref name="playback"/> to its end without drawing; the last kill's sequence, or null
    /// when the game has no kill. A kill whose camera is still in action at the end is cut at the last frame.</summary>
    public static KillCamSpan? Find(ReplayPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(playback);
        var finder = new KillCamFinder();
        while (!playback.Finished)
        {
            playback.Step(null);
            finder.Observe(playback.Runtime, playback.Frame - 1);
        }
        return finder.End();
    }

    /// <summary>Looks at the frame <paramref name="frame"/> (from 0) just played.</summary>
    public void Observe(Runtime runtime, int frame)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // A new play screen brings a new rifle and play state: their counters start where they stand.
        var currentGun = FPSInputControllerMobile.instance?.GetComponent<GunHanddle>()?.CurrentGun;
        if (currentGun != gun)
        {
            gun = currentGun;
            shots = gun?.ShotsFired ?? 0;
        }
        if (GameUI.instance != ui)
        {
            ui = GameUI.instance;
            score = ui?.score ?? 0;
        }

        var now = runtime.Time.RealTime;
        if (gun != null && gun.ShotsFired != shots)
        {
            shots = gun.ShotsFired;
            // A kill still in slow motion, or in its tail, when the next shot goes ends where that shot begins.
            if (killed) Close(frame - 1);
            fireFrame = frame;
            times.Clear();
            while (recent.Count > 0 && now - recent.Peek() > LeadInSeconds + Slack) recent.Dequeue();
            foreach (var t in recent) times.Add(t);
            leadIn = times.Count;
        }
        Remember(now);
        if (fireFrame < 0) return;
        times.Add(now);

        if (ui != null && ui.score > score)
        {
            score = ui.score;
            if (!killed)
            {
                Kills++;
                LatestKill = (FirstOf(), fireFrame);
            }
            killed = true;
        }
        if (handBack >= 0)
        {
            if (now - times[handBack - FirstOf()] >= TailSeconds - Slack) Close(frame);
            return;
        }
        var inAction = GameManager.instance?.actionCamera is { InAction: true };
        if (killed && !inAction) handBack = frame;
        else if (!killed && times[^1] - times[leadIn] > ShotPatience) Drop();
    }

    /// <summary>The frame the open sequence's clip begins with, its lead-in's first.</summary>
    private int FirstOf() => fireFrame - leadIn;

    private void Remember(double now)
    {
        recent.Enqueue(now);
        while (now - recent.Peek() > LeadInSeconds + Slack) recent.Dequeue();
    }

    /// <summary>The recording is over: a kill still open is cut at the last frame seen.</summary>
    public KillCamSpan? End()
    {
        if (killed && times.Count > 0) Close(FirstOf() + times.Count - 1);
        Drop();
        return Last;
    }

    private void Close(int lastFrame)
    {
        var count = lastFrame - FirstOf() + 1;
        // A kill whose hand-back never came was cut in its bullet time: it ends where it was cut.
        var back = handBack >= 0 ? handBack : lastFrame;
        if (lastFrame >= fireFrame)
        {
            lastFirst = FirstOf();
            lastShot = fireFrame;
            lastHandBack = back;
            lastTimes.Clear();
            for (var i = 0; i < count; i++) lastTimes.Add(times[i]);
            last = null;
        }
        Drop();
    }

    private void Drop()
    {
        fireFrame = -1;
        killed = false;
        handBack = -1;
        leadIn = 0;
        times.Clear();
    }
}
