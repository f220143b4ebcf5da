using SkyQuarry.Engine;

namespace SkyQuarry.Game.Promo;

/// <summary>A panel of promoted games: each time it shows, it asks the catalogue for its grid.</summary>
public class PromoGamesPanel : Behaviour
{
    /// <summary>The game button: child 0 its icon, child 1 its name, tagged "prototype".</summary>
    public Template? gameButton;

    /// <summary>Receives the game buttons.</summary>
    public GameObject? content;

    /// <summary>Shown while there is nothing to show yet.</summary>
    public GameObject? loading;

    protected override void OnEnable() => CrossPromotionAds.instance?.Show(GameObject, gameButton, content, loading);
}
