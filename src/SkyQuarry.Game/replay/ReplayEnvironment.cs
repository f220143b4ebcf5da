using SkyQuarry.Engine;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Replay;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Replay;

/// <summary>
/// What a game on the play screen takes from the rest of the game besides the runtime's own state: the
/// settings, the promotion catalogue its continue offer reads, the house advertisements' settings and their
/// rewarded video (the menu keeps one loaded), the installed packages, the player's controls (keys and mouse),
/// the two controllers that outlive the menu, and the bullet time's remembered physics step. A replay sets these up before it builds the screen.
/// </summary>
internal sealed class ReplayEnvironment
{
    private const int MaxSettings = 4096;
    private const int MaxKeyBytes = 1024;
    private const int MaxPackages = 1024;
    private const int MaxControlsBytes = 64 * 1024;

    public List<KeyValuePair<string, int>> Settings { get; private init; } = [];

    /// <summary>The cached catalogue's bytes, or empty when none was cached.</summary>
    public ReadOnlyMemory<byte> Catalogue { get; private init; }

    public HouseAdSettings House { get; private init; } = new();

    public string[] Installed { get; private init; } = [];

    public HouseAdsState? Ads { get; private init; }

    /// <summary>The controls in their text form.</summary>
    public string Controls { get; private init; } = "";

    public bool HasRewardedController { get; private init; }

    public bool HasPromotion { get; private init; }

    public bool PromotionPaused { get; private init; }

    public float InitialFixedTimeStep { get; private init; }

    public static ReplayEnvironment Capture(Runtime rt)
    {
        var release = Locator.Settings(rt);
        var promo = CrossPromotionAds.instance is { IsDestroyed: false } p ? p : null;
        var catalogue = ReadOnlyMemory<byte>.Empty;
        if (promo != null)
        {
            try
            {
                catalogue = RegularFile.TryReadAll(promo.jsonPath, PromotionCatalogue.MaxBytes, out _) ?? [];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The continue offer will not read it either.
            }
        }
        var house = release.Ads.House;
        return new ReplayEnvironment
        {
            Settings = [.. rt.Settings.Values.OrderBy(s => s.Key, StringComparer.Ordinal)],
            Catalogue = catalogue,
            House = new HouseAdSettings
            {
                LoadSeconds = house.LoadSeconds,
                FillRate = house.FillRate,
                ForceFailure = house.ForceFailure,
                CloseDelaySeconds = house.CloseDelaySeconds,
                RewardedSeconds = house.RewardedSeconds,
            },
            Installed = [.. release.Packages.Installed],
            Ads = rt.Services.TryGet<IAdvertising>() is HouseAds ads ? ads.CaptureState() : null,
            Controls = ControlSettings.Of(rt).ToText(),
            HasRewardedController = RewardVideoAds.instance is { IsDestroyed: false },
            HasPromotion = promo != null,
            PromotionPaused = promo?.isPaused ?? false,
            InitialFixedTimeStep = AS_ActionCamera.initialFixedTimeStep,
        };
    }

    /// <summary>The release settings a replay runs with: the defaults, and the recorded ones that play reads.</summary>
    public ReleaseSettings ReleaseSettings()
    {
        var settings = new ReleaseSettings();
        settings.Ads.House = House;
        settings.Packages.Installed = Installed;
        return settings;
    }

    /// <summary>Sets up what the play screen finds when it is built, in a fresh runtime; the runtime's own
    /// state is put back after this, so whatever these draw or read is undone.</summary>
    public void Prepare(Runtime rt)
    {
        rt.Settings.ReplaceAll(Settings);
        // The text form of recorded controls reads back whole; a replay never writes the player's file.
        ControlSettings.Use(rt, ControlSettings.Parse(Controls, static _ => { }));
        if (!Catalogue.IsEmpty)
        {
            var folder = Path.Combine(rt.Application.DataPath, "Resources");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "crosspromotion.json"), Catalogue.ToArray());
        }
        if (HasPromotion) rt.CreateObject("CrossPromotionAds").AddComponent<CrossPromotionAds>();
        if (HasRewardedController) rt.CreateObject("RewardVideoAds").AddComponent<RewardVideoAds>();
        // Their start (the rewarded video's first load) runs now, not in the game's first frame.
        rt.Frame();
    }

    /// <summary>Puts back what the controllers and the advertisements held; after the runtime's state.</summary>
    public void Restore(Runtime rt)
    {
        if (Ads != null && Locator.Ads(rt) is HouseAds ads) ads.RestoreState(Ads);
        if (CrossPromotionAds.instance is { IsDestroyed: false } promo) promo.isPaused = PromotionPaused;
        AS_ActionCamera.initialFixedTimeStep = InitialFixedTimeStep;
    }

    public void Write(ReplayWriter w)
    {
        w.WriteVarint((ulong)Settings.Count);
        foreach (var (key, value) in Settings)
        {
            w.WriteString(key);
            w.WriteSigned(value);
        }
        w.WriteBytes(Catalogue.Span);
        w.WriteDouble(House.LoadSeconds);
        w.WriteDouble(House.FillRate);
        w.WriteBool(House.ForceFailure);
        w.WriteDouble(House.CloseDelaySeconds);
        w.WriteDouble(House.RewardedSeconds);
        w.WriteVarint((ulong)Installed.Length);
        foreach (var p in Installed) w.WriteString(p);
        w.WriteBool(Ads != null);
        if (Ads != null)
        {
            w.WriteRandomState(Ads.Draws);
            w.WriteBool(Ads.RewardedLoading);
            w.WriteBool(Ads.RewardedLoaded);
            w.WriteString(Ads.RewardedAdUnitId);
            w.WriteBool(Ads.RewardedDueAt.HasValue);
            if (Ads.RewardedDueAt is double due) w.WriteDouble(due);
            w.WriteSigned(Ads.RewardedFrame);
        }
        w.WriteString(Controls);
        w.WriteBool(HasRewardedController);
        w.WriteBool(HasPromotion);
        w.WriteBool(PromotionPaused);
        w.WriteFloat(InitialFixedTimeStep);
    }

    public static ReplayEnvironment Read(ReplayReader r)
    {
        var count = r.ReadCount(MaxSettings);
        var settings = new List<KeyValuePair<string, int>>(count);
        for (var i = 0; i < count; i++) settings.Add(new(r.ReadString(MaxKeyBytes), (int)r.ReadSigned()));
        var catalogue = r.ReadBytes((int)PromotionCatalogue.MaxBytes);
        var house = new HouseAdSettings
        {
            LoadSeconds = r.ReadDouble(),
            FillRate = r.ReadDouble(),
            ForceFailure = r.ReadBool(),
            CloseDelaySeconds = r.ReadDouble(),
            RewardedSeconds = r.ReadDouble(),
        };
        var installed = new string[r.ReadCount(MaxPackages)];
        for (var i = 0; i < installed.Length; i++) installed[i] = r.ReadString(MaxKeyBytes);
        HouseAdsState? ads = null;
        if (r.ReadBool())
        {
            var draws = r.ReadRandomState();
            var loading = r.ReadBool();
            var loaded = r.ReadBool();
            var unit = r.ReadString(MaxKeyBytes);
            double? due = r.ReadBool() ? r.ReadDouble() : null;
            ads = new HouseAdsState(draws, loading, loaded, unit, due, (int)r.ReadSigned());
        }
        var controls = r.ReadString(MaxControlsBytes);
        return new ReplayEnvironment
        {
            Controls = controls,
            Settings = settings,
            Catalogue = catalogue,
            House = house,
            Installed = installed,
            Ads = ads,
            HasRewardedController = r.ReadBool(),
            HasPromotion = r.ReadBool(),
            PromotionPaused = r.ReadBool(),
            InitialFixedTimeStep = r.ReadFloat(),
        };
    }
}
