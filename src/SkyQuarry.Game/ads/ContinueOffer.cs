namespace SkyQuarry.Game.Ads;

/// <summary>The continue offer is the promotion popup on show: its frame's image is enabled.</summary>
public static class ContinueOffer
{
    public static bool IsShowing => StreamVideo.instance is { IsDestroyed: false, WatchVideoPopupImage: { IsActiveAndEnabled: true } };
}
