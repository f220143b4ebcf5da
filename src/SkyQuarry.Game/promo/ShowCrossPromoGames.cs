using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Promo;

/// <summary>A panel of promoted games: each time it shows, it asks the catalogue for its grid. It also carries
/// a quit button's operation, through the exit plug-in.</summary>
public class ShowCrossPromoGames : Behaviour
{
    /// <summary>The game button: child 0 its icon, child 1 its name, tagged "prototype".</summary>
    public Template? PrototypeButton;

    /// <summary>Receives the game buttons.</summary>
    public GameObject? PrototypeContent;

    /// <summary>Shown while there is nothing to show yet.</summary>
    public GameObject? PrototypeLoading;

    protected override void OnEnable() => CrossPromotionAds.instance?.Show(GameObject, PrototypeButton, PrototypeContent, PrototypeLoading);

    /// <summary>Ends the application through the exit plug-in.</summary>
    public void QuitApplication()
    {
        Locator.Exit(Runtime).AN_Exit();
        Runtime.Log.Info("Working............");
    }
}
