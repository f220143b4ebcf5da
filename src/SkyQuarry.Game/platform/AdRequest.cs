namespace SkyQuarry.Game.Platform;

/// <summary>
/// The options of one load: keywords, test devices and extras for mediated networks. <see cref="Empty"/> is
/// a request built with no options.
/// </summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyList<string> testDevices, IReadOnlyList<MediationExtras> extras)
    {
        Keywords = keywords;
        TestDevices = testDevices;
        Extras = extras;
    }

    public static AdRequest Empty { get; } = new([], [], []);

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyList<MediationExtras> Extras { get; }

    public static Builder Build() => new();

    /// <summary>Collects a request's options; <see cref="Create"/> gives the request.</summary>
    public sealed class Builder
    {
        private readonly List<string> keywords = [];
        private readonly List<string> testDevices = [];
        private readonly List<MediationExtras> extras = [];

        public Builder AddKeyword(string keyword)
        {
            keywords.Add(keyword);
            return this;
        }

        public Builder AddTestDevice(string device)
        {
            testDevices.Add(device);
            return this;
        }

        public Builder AddMediationExtras(MediationExtras mediation)
        {
            extras.Add(mediation);
            return this;
        }

        public AdRequest Create() => new([.. keywords], [.. testDevices], [.. extras]);
    }
}
