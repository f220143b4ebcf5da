using SkyQuarry.Engine;
using SkyQuarry.Game.Services;

namespace SkyQuarry.Game.Scenes;

/// <summary>The start screen's engagement services: push messaging (survives the screen; a later copy removes
/// itself) and app-events analytics (made with every start screen, each one reporting an activation).</summary>
internal static class ServicesScene
{
    public static void StartScreen(Runtime rt)
    {
        rt.CreateObject("GameEvents").AddComponent<GameEvents>();
        rt.CreateObject("FacebookEvent").AddComponent<FacebookEvent>();
    }
}
