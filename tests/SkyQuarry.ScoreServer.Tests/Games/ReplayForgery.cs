using SkyQuarry.Engine.Replay;
using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.ScoreServer.Tests.Games;

/// <summary>
/// What a cheating client could send: a real replay with one part rewritten through the format's own writer and
/// its checksum made right again (<see cref="ReplayBytes"/>), so that the server has to see through what the file
/// holds, not its damage.
/// </summary>
internal static class ReplayForgery
{
    /// <summary>The file claiming it ended with <paramref name="digest"/> (a score of its own choosing).</summary>
    public static byte[] WithDigest(byte[] file, string digest)
    {
        // The digest is the contents' last string.
        var payload = ReplayBytes.Payload(file);
        var recorded = new ReplayWriter();
        recorded.WriteString(ReplayFile.FromBytes(file).RecordedDigest);
        var w = new ReplayWriter(payload.Length + 64);
        w.WriteRaw(payload.AsSpan(0, payload.Length - recorded.Length));
        w.WriteString(digest);
        return ReplayBytes.File(w.Written);
    }

    /// <summary>The file with <paramref name="count"/> frames of <paramref name="frames"/> in place of its own.</summary>
    public static byte[] WithFrames(byte[] file, int count, byte[] frames) => ReplayBytes.With(file, frames: (count, frames));

    /// <summary>The file claiming to come from a build of the rules <paramref name="rules"/>.</summary>
    public static byte[] WithRules(byte[] file, string rules)
    {
        var payload = ReplayBytes.Payload(file);
        var r = new ReplayReader(payload);
        r.ReadString(4096);
        var w = new ReplayWriter(payload.Length + 64);
        w.WriteString(rules);
        w.WriteRaw(payload.AsSpan(r.Position));
        return ReplayBytes.File(w.Written);
    }

    /// <summary>The file of a daily game claiming to be the game of <paramref name="day"/>.</summary>
    public static byte[] WithDay(byte[] file, DateOnly day) => ReplayBytes.WithDaily(file, DailyChallenge.Seed(day));

    /// <summary>Frames in which nothing is fed and each lasts a sixtieth of a second.</summary>
    public static byte[] EmptyFrames(int count) => ReplayBytes.EmptyFrames(count);
}
