using SkyQuarry.Engine;

namespace SkyQuarry.Game.Menu;

/// <summary>
/// The main menu of the start screen: coins, sound switch, shop with the unlimited upgrade, help, exit and
/// Play. It owns the reward context <see cref="rewardBoll"/> that the rewarded-video controllers read.
/// </summary>
public class MainUI : Behaviour
{
    /// <summary>The menu that started last; kept after its screen is unloaded, so the reward context
    /// stays readable during play.</summary>
    public static MainUI? instance;

    public int coinsSaved;

    /// <summary>True from the menu's start until Play is pressed.</summary>
    public bool rewardBoll;

    public bool unlimited;

    public bool morebuttonClicked;

    public void CoinsIncrement(int prize)
    {
        coinsSaved += prize;
        Runtime.Settings.SetInt("Money", coinsSaved);
    }
}
