using System.Collections.Concurrent;
using SkyQuarry.ScoreServer.Storage;

namespace SkyQuarry.ScoreServer;

/// <summary>
/// Each board as it stands, kept in memory for a moment: every player's client reads its board and its own place
/// on it, and a board changes only when a game is verified. A verification by this server's own workers drops
/// them at once; one by another server sharing the store shows within <see cref="Keep"/>. A board is read
/// whole, so under any load the store is asked for it about once a second.
/// </summary>
internal sealed class BoardCache(IScoreStore store, TimeProvider time)
{
    public static readonly TimeSpan Keep = TimeSpan.FromSeconds(1);

    /// <summary>Boards asked for recently; more (old days) are dropped.</summary>
    private const int MaxBoards = 64;

    private readonly ConcurrentDictionary<DateOnly, Entry> days = new();
    private Entry? allTime;
    private long generation;

    public async Task<Board> DailyAsync(DateOnly day, string? playerKey, int top)
    {
        var kept = days.GetValueOrDefault(day);
        if (!Fresh(kept))
        {
            if (days.Count >= MaxBoards) days.Clear();
            kept = days[day] = Read(day);
        }
        return Cut(await kept!.Standings, playerKey, top);
    }

    public async Task<Board> AllTimeAsync(string? playerKey, int top)
    {
        var kept = allTime;
        if (!Fresh(kept)) kept = allTime = Read(null);
        return Cut(await kept!.Standings, playerKey, top);
    }

    /// <summary>A game was verified: every board may have changed.</summary>
    public void Changed() => Interlocked.Increment(ref generation);

    private bool Fresh(Entry? e) => e != null && e.Generation == Interlocked.Read(ref generation) && time.GetUtcNow() < e.Until && !e.Standings.IsFaulted;

    private Entry Read(DateOnly? day) => new(Interlocked.Read(ref generation), time.GetUtcNow() + Keep, Load(day));

    private async Task<Ranked> Load(DateOnly? day)
    {
        var standings = await store.StandingsAsync(day, CancellationToken.None);
        var places = new Dictionary<string, int>(standings.Count, StringComparer.Ordinal);
        for (var i = 0; i < standings.Count; i++) places[standings[i].PlayerKey] = i;
        return new Ranked(standings, places);
    }

    private static Board Cut(Ranked r, string? playerKey, int top)
    {
        var rows = new List<BoardRow>(Math.Min(top, r.Standings.Count));
        for (var i = 0; i < rows.Capacity; i++) rows.Add(r.Standings[i].Row);
        var you = playerKey != null && r.Places.TryGetValue(playerKey, out var at) ? r.Standings[at].Row : null;
        return new Board(rows, you);
    }

    private sealed record Ranked(IReadOnlyList<Standing> Standings, Dictionary<string, int> Places);

    private sealed record Entry(long Generation, DateTimeOffset Until, Task<Ranked> Standings);
}
