using System.Globalization;
using System.Text.RegularExpressions;
using SkyQuarry.Game.Replay;
using SkyQuarry.ScoreServer.Tests.Games;

namespace SkyQuarry.ScoreBench;

/// <summary>Real games for the benchmarks, recorded here through input alone.</summary>
internal static partial class Games
{
    /// <summary>A game of <paramref name="seconds"/> seconds of play, shooting at birds while its lives last.</summary>
    public static byte[] Record(double seconds, int seed = 4242)
    {
        using var player = new GamePlayer(seed);
        return player.Play().PlayFor(seconds).Replay();
    }

    /// <summary>The seconds of clock a replay's game took, as its digest says.</summary>
    public static double ClockOf(string digest) => double.Parse(Clock().Match(digest).Groups[1].ValueSpan, CultureInfo.InvariantCulture);

    /// <summary>Plays a replay back in this process; the seconds it took.</summary>
    public static double PlayBack(byte[] replay)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        using var playback = new ReplayPlayback(ReplayFile.FromBytes(replay));
        playback.PlayToEnd();
        return System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    public static string DigestOf(byte[] replay) => ReplayFile.FromBytes(replay).RecordedDigest;

    [GeneratedRegex(@"clock=([0-9.]+)")]
    private static partial Regex Clock();
}
