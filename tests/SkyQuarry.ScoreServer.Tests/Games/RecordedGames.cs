using SkyQuarry.Game.Replay;

namespace SkyQuarry.ScoreServer.Tests.Games;

/// <summary>
/// Real games recorded once for the whole run, and the lock that keeps the game's statics to one game at a time
/// in this process (the server's own verifications run in worker processes and need no lock).
/// </summary>
internal static class RecordedGames
{
    public static readonly DateOnly Day = new(2027, 1, 4);

    private static readonly Lazy<Task<Recording>> OrdinaryGame = new(() => Record(null, 40));
    private static readonly Lazy<Task<Recording>> DailyGame = new(() => Record(Day, 25));

    /// <summary>Held by whoever runs a game in this process.</summary>
    public static SemaphoreSlim Statics { get; } = new(1, 1);

    /// <summary>A game of 40 seconds with shots at birds, on no day.</summary>
    public static Task<Recording> Ordinary() => OrdinaryGame.Value;

    /// <summary>The daily game of <see cref="Day"/>.</summary>
    public static Task<Recording> Daily() => DailyGame.Value;

    /// <summary>A game of <paramref name="seconds"/> of play; <paramref name="daily"/> makes it that day's game.</summary>
    public static async Task<Recording> Record(DateOnly? daily, double seconds, int seed = 4242)
    {
        await Statics.WaitAsync();
        try
        {
            using var player = new GamePlayer(seed);
            player.Play(daily).PlayFor(seconds);
            var bytes = player.Replay();
            return new Recording(bytes, GamePlayer.UI.score, GamePlayer.UI.totalLifes, ReplayFile.FromBytes(bytes).RecordedDigest);
        }
        finally
        {
            Statics.Release();
        }
    }
}

/// <param name="Score">What the game showed when the replay was taken.</param>
internal sealed record Recording(byte[] Bytes, int Score, int Lives, string Digest);
