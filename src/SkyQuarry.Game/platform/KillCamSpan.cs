namespace SkyQuarry.Game.Platform;

/// <summary>
/// The frames of one kill's sequence in a recorded game, from its lead-in before the fire press to its tail
/// after the frame in which the action camera handed the screen back, both included, with the recorded real
/// time of each. A clip shows them at a steady rate of that recorded clock: for every step of the rate the latest
/// frame due, so a frame is shown twice where the game ran slower and left out where it ran faster.
/// </summary>
public sealed class KillCamSpan
{
    /// <summary>The clip's frame rate.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>The longest clip: a bullet time lasts seconds. A recorded clock that stalled in one (a machine
    /// that stopped the game for minutes, or a replay that says so) is cut here rather than shown frozen for
    /// as long.</summary>
    public const double MaxSeconds = 60;

    // Recorded clocks are sums of frame times: a frame due on a step boundary must not miss it by rounding.
    private const double Slack = 1e-6;

    private readonly double[] times;

    /// <param name="shotFrame">The fire press's frame; the first frame when null.</param>
    /// <param name="handBackFrame">The hand-back's frame; the last frame when null.</param>
    public KillCamSpan(int firstFrame, IReadOnlyList<double> realTimes, int? shotFrame = null, int? handBackFrame = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstFrame);
        ArgumentNullException.ThrowIfNull(realTimes);
        if (realTimes.Count == 0) throw new ArgumentException("A kill-cam spans at least one frame.", nameof(realTimes));
        FirstFrame = firstFrame;
        times = [.. realTimes];
        ShotFrame = shotFrame ?? firstFrame;
        HandBackFrame = handBackFrame ?? LastFrame;
        if (ShotFrame < FirstFrame || HandBackFrame < ShotFrame || HandBackFrame > LastFrame) throw new ArgumentException("The shot and the hand-back lie inside the span, in that order.", nameof(shotFrame));
        for (var i = 1; i < times.Length; i++)
        {
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("Recorded times run backwards.", nameof(realTimes));
        }
        Repeats = Resample(times, FramesPerSecond);
        foreach (var n in Repeats) OutputFrames += n;
    }

    /// <summary>Index (from 0) of the clip's first recorded frame: its lead-in's first, or the fire press's.</summary>
    public int FirstFrame { get; }

    /// <summary>Index of the clip's last recorded frame: its tail's last, or the hand-back's.</summary>
    public int LastFrame => FirstFrame + times.Length - 1;

    /// <summary>Index of the frame of the fire press.</summary>
    public int ShotFrame { get; }

    /// <summary>Index of the frame in which the camera handed the screen back (or the recording ended in bullet time).</summary>
    public int HandBackFrame { get; }

    /// <summary>Recorded real time of each frame from <see cref="FirstFrame"/> to <see cref="LastFrame"/>.</summary>
    public IReadOnlyList<double> RealTimes => times;

    /// <summary>How many frames of the clip show each recorded frame, from <see cref="FirstFrame"/> on; 0 leaves it out.</summary>
    public IReadOnlyList<int> Repeats { get; }

    /// <summary>Frames of the clip: one for every step of <see cref="FramesPerSecond"/> from the first recorded
    /// frame to the last, both ends included, at most <see cref="MaxSeconds"/> of them.</summary>
    public int OutputFrames { get; }

    /// <summary>Seconds the clip plays.</summary>
    public double Duration => OutputFrames / (double)FramesPerSecond;

    /// <summary>Recorded seconds from the first frame to the last.</summary>
    public double RecordedSeconds => times[^1] - times[0];

    /// <summary>The recorded time at which step <paramref name="step"/> of the clip is due, for a clip whose first
    /// frame was recorded at <paramref name="start"/>: it shows the latest frame recorded at or before it.</summary>
    public static double Due(double start, long step) => start + (step / (double)FramesPerSecond) + Slack;

    /// <summary>The most frames a clip has.</summary>
    public static long MaxOutputFrames => (long)Math.Floor((MaxSeconds * FramesPerSecond) + Slack) + 1;

    /// <summary>How many of <paramref name="fps"/> steps, from the first time to the last (or to
    /// <see cref="MaxSeconds"/>), each frame is the latest due at.</summary>
    internal static int[] Resample(IReadOnlyList<double> realTimes, int fps)
    {
        var repeats = new int[realTimes.Count];
        var start = realTimes[0];
        var steps = (long)Math.Floor((Math.Min(realTimes[^1] - start, MaxSeconds) * fps) + Slack) + 1;
        var frame = 0;
        for (long k = 0; k < steps; k++)
        {
            var due = start + (k / (double)fps) + Slack;
            while (frame + 1 < realTimes.Count && realTimes[frame + 1] <= due) frame++;
            repeats[frame]++;
        }
        return repeats;
    }
}
