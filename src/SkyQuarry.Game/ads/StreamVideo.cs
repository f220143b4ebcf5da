using SkyQuarry.Engine;
using SkyQuarry.Engine.Interface;

namespace SkyQuarry.Game.Ads;

/// <summary>The continue offer's popup: a looping promotion video of one of the maker's other games, its
/// title and store link, and the offer's two controls.</summary>
public class StreamVideo : Behaviour
{
    public static StreamVideo? instance;

    /// <summary>The popup frame; enabled while the popup shows.</summary>
    public Image? WatchVideoPopupImage;

    public void PlayCrossPromotionVideo()
    {
    }

    public void HideCrossPromotionVideoPopupUI(bool isGameOverHappened)
    {
    }

    public void VideoAdWatchClosedWithoutReward()
    {
    }
}
