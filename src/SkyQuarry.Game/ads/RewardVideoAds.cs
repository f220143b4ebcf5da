using SkyQuarry.Engine;

namespace SkyQuarry.Game.Ads;

/// <summary>The one rewarded-video controller of the process, and the game's toast service.</summary>
public class RewardVideoAds : Behaviour
{
    public static RewardVideoAds? instance;

    public void ShowRewardedVideo()
    {
    }

    public void ShowToast(string msg)
    {
    }
}
