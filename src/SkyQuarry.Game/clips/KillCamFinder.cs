using SkyQuarry.Engine;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Clips;

/// <summary>
/// Watches a recorded game frame by frame and keeps the last kill's bullet-time sequence: it opens at the
/// frame of each fire press that fired, becomes a kill when the score goes up while it is open, and closes
/// at the first frame after the kill in which the action camera is no longer in action. A shot that never
/// kills is dropped at the next shot. Reads only the game's own state, so it sees what the player saw.
/// </summary>
public sealed class KillCamFinder
{
    /// <summary>A shot that has not killed within this many recorded seconds never will: its frames go.</summary>
    private const double ShotPatience = 60;

    private readonly List<double> times = [];
    private Gun? gun;
    private int shots;
    private GameUI? ui;
    private int score;
    private int fireFrame = -1;
    private bool killed;

    /// <summary>The last kill's sequence seen so far, or null when there was none.</summary>
    public KillCamSpan? Last { get; private set; }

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

        if (gun != null && gun.ShotsFired != shots)
        {
            shots = gun.ShotsFired;
            // A kill still in slow motion when the next shot goes ends where that shot begins.
            if (killed) Close(frame - 1);
            fireFrame = frame;
            times.Clear();
        }
        if (fireFrame < 0) return;
        times.Add(runtime.Time.RealTime);

        if (ui != null && ui.score > score)
        {
            score = ui.score;
            killed = true;
        }
        var inAction = GameManager.instance?.actionCamera is { InAction: true };
        if (killed && !inAction) Close(frame);
        else if (!killed && times[^1] - times[0] > ShotPatience) Drop();
    }

    /// <summary>The recording is over: a kill still open is cut at the last frame seen.</summary>
    public KillCamSpan? End()
    {
        if (killed && times.Count > 0) Close(fireFrame + times.Count - 1);
        Drop();
        return Last;
    }

    private void Close(int lastFrame)
    {
        var count = lastFrame - fireFrame + 1;
        if (count > 0) Last = new KillCamSpan(fireFrame, times.GetRange(0, count));
        Drop();
    }

    private void Drop()
    {
        fireFrame = -1;
        killed = false;
        times.Clear();
    }
}
