/*
 * Runs recorded games and altered copies of them through the verifier and checks the verdicts. The
 * games come from RecordedGames, and ReplayForgery or WithVersion changes one aspect of the bytes
 * at a time. Tests reach the verifier through the private Verify helper, which waits on a
 * semaphore shared with RecordedGames before playing anything. Accepted games are compared with
 * what was recorded, and refused ones by their reason.
 */
using SkyQuarry.Game.Replay;
using SkyQuarry.ScoreServer.Storage;
using SkyQuarry.ScoreServer.Tests.Games;
using SkyQuarry.ScoreServer.Verification;

namespace SkyQuarry.ScoreServer.Tests.Verification;

/// <summary>Verification played in this process, as one worker plays it.</summary>
public class VerifierTests
{
    [Fact]
    public async Task A_real_game_verifies_with_the_score_lives_and_birds_it_played_to()
    {
        var game = await RecordedGames.Ordinary();
        // Guards the test's own input: with a score of 0, a verifier that never counted a kill
        // would still pass.
        Assert.True(game.Score > 0, $"the recorded game should have killed a bird: {game.Digest}");

        var verdict = await Verify(game.Bytes);
        Assert.True(verdict.Verified, verdict.Refusal);
        Assert.Equal((game.Score, game.Lives, game.Digest, (DateOnly?)null), (verdict.Score, verdict.Lives, verdict.Digest, verdict.Day));
        // The spaces on both sides make the number match whole, so 1 bird is not found inside
        // birds=12.
        Assert.Contains($" birds={verdict.Birds} ", game.Digest);
    }

    /// <summary>The file's own digest says what the client claims; the board takes what playing the game gives.</summary>
    [Fact]
    public async Task A_forged_score_in_the_file_is_not_what_is_recorded()
    {
        var game = await RecordedGames.Ordinary();
        // Replace returns the text unchanged when it finds no match, so the next check makes sure
        // the false score really is in the file before it is verified.
        var forged = ReplayForgery.WithDigest(game.Bytes, game.Digest.Replace($" score={game.Score} ", " score=999 ", StringComparison.Ordinal));
        Assert.Contains(" score=999 ", ReplayFile.FromBytes(forged).RecordedDigest);

        var verdict = await Verify(forged);
        Assert.True(verdict.Verified, verdict.Refusal);
        Assert.Equal((game.Score, game.Digest), (verdict.Score, verdict.Digest));
    }

    [Fact]
    public async Task A_daily_game_verifies_on_its_day_and_one_that_claims_another_day_is_refused()
    {
        var daily = await RecordedGames.Daily();
        var verdict = await Verify(daily.Bytes);
        // A null refusal means accepted. The casts give the tuple's null and day the nullable
        // types of the verdict's members.
        Assert.Equal(((string?)null, daily.Score, (DateOnly?)RecordedGames.Day), (verdict.Refusal, verdict.Score, verdict.Day));

        // The birds of the 4th claimed as the 5th's game.
        Assert.Equal(Refusals.WrongSeed, (await Verify(ReplayForgery.WithDay(daily.Bytes, RecordedGames.Day.AddDays(1)))).Refusal);
        // An ordinary game's birds claimed as the day's.
        var ordinary = await RecordedGames.Ordinary();
        Assert.Equal(Refusals.WrongSeed, (await Verify(ReplayForgery.WithDay(ordinary.Bytes, RecordedGames.Day))).Refusal);
    }

    [Fact]
    public async Task Replays_that_cannot_stand_on_the_board_are_refused_with_their_reason()
    {
        var game = (await RecordedGames.Ordinary()).Bytes;
        // Flipped in a copy, because the other cases are built from the same array and need it
        // intact.
        var flipped = (byte[])game.Clone();
        flipped[flipped.Length / 2] ^= 0x40;
        // Each case should fail for one reason. A newer format counts as other rules, not as
        // damage. The length case is one frame past the limit, and the size case appends a full
        // MaxReplayBytes to a real game, so it exceeds the limit by that game's length.
        var cases = new (string Name, byte[] Bytes, string Reason)[]
        {
            ("other rules", ReplayForgery.WithRules(game, "0123456789abcdef"), Refusals.OtherRules),
            ("a newer format", WithVersion(game, ReplayFile.FormatVersion + 1), Refusals.OtherRules),
            ("a flipped bit", flipped, Refusals.Damaged),
            ("cut short", game[..(game.Length - 10)], Refusals.Damaged),
            ("no replay", "GIF89a this is a picture"u8.ToArray(), Refusals.Damaged),
            ("nothing", [], Refusals.Damaged),
            ("two hours and a frame", ReplayForgery.WithFrames(game, Verifier.MaxFrames + 1, ReplayForgery.EmptyFrames(Verifier.MaxFrames + 1)), Refusals.TooLong),
            ("over 2 MiB", [.. game, .. new byte[Verifier.MaxReplayBytes]], Refusals.TooLarge),
        };
        foreach (var (name, bytes, reason) in cases)
        {
            // Compared through Assert.True so that the case's name can be the failure message,
            // which tells which entry of the loop went wrong.
            Assert.True(reason == (await Verify(bytes)).Refusal, name);
        }
    }

    /// <summary>
    /// Overwrites the two little-endian bytes at offset 8 in a copy and leaves the rest as it was.
    /// The file must be at least 10 bytes long, or the write throws.
    /// </summary>
    private static byte[] WithVersion(byte[] file, int version)
    {
        var copy = (byte[])file.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(8), (ushort)version);
        return copy;
    }

    private static async Task<Verdict> Verify(byte[] bytes)
    {
        // Waits outside the try, so a wait that fails is not followed by a release it never
        // earned. The finally gives the semaphore back even if verification throws, which would
        // otherwise leave later tests waiting.
        await RecordedGames.Statics.WaitAsync();
        try
        {
            return Verifier.Verify(bytes);
        }
        finally
        {
            RecordedGames.Statics.Release();
        }
    }
}
