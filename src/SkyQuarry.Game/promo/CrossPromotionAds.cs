using System.Collections;
using SkyQuarry.Engine;

namespace SkyQuarry.Game.Promo;

/// <summary>The cross-promotion catalogue and its bundle of icons, cached in the data folder, and the grid of
/// promoted games built from them; also the process's "application is away" flag.</summary>
public class CrossPromotionAds : Behaviour
{
    /// <summary>True while the application has lost focus or is paused.</summary>
    public bool isPaused;

    public static CrossPromotionAds? instance;

    public string jsonPath = "";

    public string bundlePath = "";

    public IEnumerator GetJSONFile()
    {
        yield break;
    }
}
