namespace SkyQuarry.ScoreServer.Storage;

/// <summary>The reasons a submission is refused, as a ticket gives them.</summary>
internal static class Refusals
{
    public const string OtherRules = "other rules";
    public const string Damaged = "damaged";
    public const string TooLarge = "too large";
    public const string TooLong = "too long";
    public const string WrongSeed = "wrong seed";
    public const string NotVerifiable = "not verifiable";
}
