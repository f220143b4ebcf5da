using SkyQuarry.Engine;

namespace SkyQuarry.Game.Scenes;

/// <summary>The game's two screens by index, and their registration with a runtime.</summary>
public static class GameScreens
{
    public const int StartScreen = 0, PlayScreen = 1;

    /// <summary>Registers the builders of every screen; hosts call it once, before loading the first screen.</summary>
    public static void Register(Runtime runtime)
    {
        runtime.Screens.Register(StartScreen, StartScreenScene.Build);
        runtime.Screens.Register(PlayScreen, PlayScreenScene.Build);
    }
}
