using SkyQuarry.Engine;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Landscape;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Preferences;

namespace SkyQuarry.Game.Scenes;

/// <summary>The game's two screens by index, and their registration with a runtime.</summary>
public static class GameScreens
{
    public const int StartScreen = 0, PlayScreen = 1;

    /// <summary>All the text of the launch's first frame (the loading canvas), for a host to have its glyphs ready first.</summary>
    public const string FirstFrameText = AdsScene.LoadingTitle + AdsScene.LoadingLine;

    /// <summary>Registers the builders of every screen and the player's interface size for the panels to follow,
    /// and reads the player's controls and preferences files (which tell the host its display and volumes); hosts call it once, before loading the first screen (and so while the
    /// log still writes what the file's problems are).</summary>
    public static void Register(Runtime runtime)
    {
        // Read every frame, so a change of the setting shows at once, whoever makes it.
        runtime.Ui.InterfaceSize = () => InterfaceScale.Factor(runtime);
        runtime.Screens.Register(StartScreen, StartScreenScene.Build);
        runtime.Screens.Register(PlayScreen, PlayScreenScene.Build);
        ControlsFile.Load(runtime);
        PreferencesFile.Load(runtime);
    }

    /// <summary>Starts, on a thread of its own, the part of the screens' building that needs no runtime (the
    /// landscape's geometry), for a host that can call it before it makes its runtime.</summary>
    public static void Prepare() => LandscapeGeometry.Prepare();
}
