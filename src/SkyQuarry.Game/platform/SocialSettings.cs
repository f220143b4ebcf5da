namespace SkyQuarry.Game.Platform;

/// <summary>The maker's social pages, the feedback mail and the store listing the rating opens.</summary>
public sealed class SocialSettings : IReleaseSettingsGroup
{
    /// <summary>Decimal account id for the Twitter app's link.</summary>
    public string TwitterAccountId { get; set; } = "1470583926155284483";

    public string TwitterPage { get; set; } = "https://twitter.com/SkyQuarryGame";

    /// <summary>Decimal page id for the Facebook app's link.</summary>
    public string FacebookPageId { get; set; } = "108214693557102";

    public string FacebookPage { get; set; } = "https://www.facebook.com/SkyQuarryGame";

    public string FeedbackMail { get; set; } = "feedback@skyquarry.games";

    /// <summary>Package id of the store listing that "rate us" opens.</summary>
    public string RatingPackageId { get; set; } = "com.skyquarry.sniper";
}
