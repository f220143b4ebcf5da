using SkyQuarry.Engine;

namespace SkyQuarry.Game.Platform;

/// <summary>
/// The desktop's advertisement service: house advertisements for the maker's own games, drawn in the game's
/// window by a <see cref="HouseAdOverlay"/> that survives screen loads. A load takes
/// <see cref="HouseAdSettings.LoadSeconds"/> of real time and then fills or fails: without network, when the
/// settings force a failure, or by the fill rate, drawn from a random source of its own so that the game's
/// own draws stay where they are. Every event is raised on the main thread, from the overlay's frame
/// callback or from the call that caused it. Everything asked is recorded for tests to read back.
/// </summary>
public sealed class HouseAds : IAdvertising
{
    public const string InterstitialFormat = "interstitial";
    public const string RewardedFormat = "rewarded";

    /// <summary>Seed of the fill draws unless the host gives one: the same runs fill the same way.</summary>
    public const int DefaultSeed = 0x5ADD;

    // Offline, the rewarded video asks again after every failed load for as long as the game runs.
    private const int RecordLimit = 1000;

    private readonly Runtime rt;
    private readonly SeededRandom draws;
    private readonly List<PendingLoad> pending = [];
    private readonly HouseRewardedVideo rewarded;

    public HouseAds(Runtime rt, HouseAdSettings settings, int seed = DefaultSeed)
    {
        this.rt = rt;
        Settings = settings;
        draws = new SeededRandom(seed);
        rewarded = new HouseRewardedVideo(this);
        Overlay = HouseAdOverlay.Create(rt, this);
    }

    public HouseAdSettings Settings { get; }

    internal Runtime Runtime => rt;

    internal HouseAdOverlay Overlay { get; }

    public bool IsInitialized => InitializedWith.Count > 0;

    /// <summary>Application identifiers, one for each initialisation.</summary>
    public List<string> InitializedWith { get; } = [];

    /// <summary>Every load asked for, oldest first (the last thousand).</summary>
    public List<AdLoadRecord> Loads { get; } = [];

    /// <summary>Every advertisement shown, oldest first.</summary>
    public List<AdShowRecord> Shows { get; } = [];

    /// <summary>Loads asked for and not yet answered.</summary>
    public int PendingLoads => pending.Count;

    public IRewardedVideoAd RewardedVideo => rewarded;

    /// <summary>The interstitial or rewarded video on screen, if any.</summary>
    public string? ShowingFormat => Overlay.ShowingFormat;

    public void Initialize(string applicationId)
    {
        InitializedWith.Add(applicationId ?? "");
        rt.Log.Info($"House advertisements initialised for {applicationId}.");
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId ?? "");

    /// <summary>Records a load and, for <paramref name="ad"/>, answers it after the load time; a null
    /// <paramref name="ad"/> joins a load already on its way.</summary>
    internal void StartLoad(IHouseAd? ad, string format, string adUnitId, AdRequest request)
    {
        Record(Loads, new AdLoadRecord(format, adUnitId, request ?? AdRequest.Empty));
        if (ad != null) pending.Add(new PendingLoad(ad, rt.Time.RealTime + Settings.LoadSeconds, rt.Time.FrameCount));
    }

    internal void CancelLoads(IHouseAd ad) => pending.RemoveAll(p => p.Ad == ad);

    /// <summary>What a game on the play screen inherits from the service: its draws, and the rewarded video,
    /// which the menu keeps loaded (interstitials belong to the screen that made them).</summary>
    internal HouseAdsState CaptureState()
    {
        var state = new int[SeededRandom.StateLength];
        draws.SaveState(state);
        var load = pending.FindIndex(p => p.Ad == rewarded);
        var (loading, loaded, unit) = rewarded.State;
        return new HouseAdsState(state, loading, loaded, unit, load < 0 ? null : pending[load].DueAt, load < 0 ? 0 : pending[load].Frame);
    }

    internal void RestoreState(HouseAdsState state)
    {
        draws.RestoreState(state.Draws);
        pending.RemoveAll(p => p.Ad == rewarded);
        rewarded.State = (state.RewardedLoading, state.RewardedLoaded, state.RewardedAdUnitId);
        if (state.RewardedDueAt is double due) pending.Add(new PendingLoad(rewarded, due, state.RewardedFrame));
    }

    internal void RecordShow(string format, string adUnitId, HouseAdGame game) => Record(Shows, new AdShowRecord(format, adUnitId, game.Title));

    /// <summary>Answers the loads that are due; the overlay calls it once a frame. A load asked for during
    /// this frame is answered in a later one, so a controller that asks again on every failure cannot hold
    /// the frame in a loop.</summary>
    internal void Tick()
    {
        var now = rt.Time.RealTime;
        var frame = rt.Time.FrameCount;
        for (var i = 0; i < pending.Count; i++)
        {
            var load = pending[i];
            if (load.DueAt > now || load.Frame >= frame) continue;
            // Out of the list before its handlers run: they may ask for the next load at once.
            pending.RemoveAt(i--);
            load.Ad.CompleteLoad(Failure());
        }
    }

    /// <summary>Why a load fails now, or null when it fills.</summary>
    private string? Failure()
    {
        if (!rt.Network.IsReachable) return "Network error: the network is not reachable.";
        if (Settings.ForceFailure) return "Internal error: loads are set to fail.";
        return draws.NextDouble() < Settings.FillRate ? null : "No fill.";
    }

    /// <summary>The game a filled interstitial advertises, drawn like the fill.</summary>
    internal HouseAdGame DrawGame() => HouseAdGame.All[draws.Next(HouseAdGame.All.Length)];

    private static void Record<T>(List<T> list, T entry)
    {
        if (list.Count >= RecordLimit) list.RemoveAt(0);
        list.Add(entry);
    }

    private readonly record struct PendingLoad(IHouseAd Ad, double DueAt, int Frame);
}
