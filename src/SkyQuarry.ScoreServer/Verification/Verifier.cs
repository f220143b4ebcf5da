using System.Globalization;
using System.Text.RegularExpressions;
using SkyQuarry.Game.Replay;
using SkyQuarry.ScoreServer.Storage;

namespace SkyQuarry.ScoreServer.Verification;

/// <summary>
/// Plays a submitted game back with the game's own code and this server's rules, and says what it scored. The
/// score, lives and birds are read from the digest the playback ends with, never from the digest the file
/// claims: the client has no say in what is recorded. The game's managers live in statics, so one verification
/// runs at a time in a process; the server runs them in worker processes.
/// </summary>
internal static partial class Verifier
{
    /// <summary>A real game's replay is a fraction of this.</summary>
    public const int MaxReplayBytes = 2 * 1024 * 1024;

    /// <summary>Two hours of frames at the window's 60 a second.</summary>
    public const int MaxFrames = 2 * 3600 * 60;

    public static Verdict Verify(byte[] replay)
    {
        if (replay.Length > MaxReplayBytes) return Verdict.Refused(Refusals.TooLarge);
        ReplayFile file;
        try
        {
            file = ReplayFile.FromBytes(replay, "submitted");
        }
        catch (ReplayRefusedException e)
        {
            return Verdict.Refused(e.Refusal switch
            {
                ReplayRefusal.OtherRules => Refusals.OtherRules,
                ReplayRefusal.TooLong => Refusals.TooLong,
                ReplayRefusal.TooLarge => Refusals.TooLarge,
                _ => Refusals.Damaged,
            });
        }
        if (file.FrameCount > MaxFrames) return Verdict.Refused(Refusals.TooLong);
        if (!file.HasTheDaysSeed) return Verdict.Refused(Refusals.WrongSeed);

        string digest;
        try
        {
            using var playback = new ReplayPlayback(file);
            digest = playback.PlayToEnd();
        }
        catch (ReplayRefusedException e) when (e.Refusal == ReplayRefusal.Damaged)
        {
            return Verdict.Refused(Refusals.Damaged);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the game threw on these frames, it is no game the board can stand on.
            Console.Error.WriteLine($"Playback failed: {e.GetType().Name}: {e.Message}");
            return Verdict.Refused(Refusals.NotVerifiable);
        }
        if (Field(digest, "score") is not int score || Field(digest, "lives") is not int lives || Field(digest, "birds") is not int birds)
        {
            return Verdict.Refused(Refusals.NotVerifiable);
        }
        return new Verdict(null, score, lives, birds, digest, file.Daily);
    }

    private static int? Field(string digest, string name)
    {
        foreach (Match m in DigestField().Matches(digest))
        {
            if (m.Groups[1].Value == name) return int.Parse(m.Groups[2].ValueSpan, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        return null;
    }

    [GeneratedRegex(@"(?:^| )([a-z]+)=(-?[0-9]{1,9})(?= |$)")]
    private static partial Regex DigestField();
}
