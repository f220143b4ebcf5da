using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests;

/// <summary>Starts the real start screen headlessly, with the menu's controls in reach.</summary>
internal static class StartScreen
{
    /// <summary>Long enough for the four bottom buttons to have slid into place.</summary>
    public const double ButtonsInPlace = 2.0;

    /// <param name="settings">Values already in the settings store when the screen loads.</param>
    public static Harness Start(params (string Key, int Value)[] settings)
    {
        var h = new Harness(GameScreens.Register);
        foreach (var (key, value) in settings) h.Runtime.Settings.SetInt(key, value);
        h.LoadScreen(GameScreens.StartScreen).Frames(1);
        return h;
    }

    public static MainUI Menu => MainUI.instance ?? throw new InvalidOperationException("No menu.");
}
