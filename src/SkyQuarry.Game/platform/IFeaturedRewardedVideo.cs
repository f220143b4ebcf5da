namespace SkyQuarry.Game.Platform;

/// <summary>A rewarded video that can be asked which game to show, as the house service's can (a network's
/// own videos choose for themselves and need not offer it).</summary>
public interface IFeaturedRewardedVideo
{
    /// <summary>The game the next <see cref="IRewardedVideoAd.Show"/> plays; null leaves the choice to the
    /// service. Used by that one showing only.</summary>
    void FeatureNext(FeaturedGame? game);
}
