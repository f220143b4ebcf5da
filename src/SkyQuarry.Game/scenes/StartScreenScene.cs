using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Landscape;

namespace SkyQuarry.Game.Scenes;

/// <summary>The start screen: the catalogue keeper first of all, then a view of the valley and the main menu
/// over it, with the panel of promoted games.</summary>
internal static class StartScreenScene
{
    public static void Build(Runtime rt)
    {
        PromoScene.CrossPromotion(rt);
        ServicesScene.StartScreen(rt);
        LandscapeScene.Build(rt);
        var cameraObject = rt.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        // A little above the player's knoll, looking out over the valley to the quarry.
        cameraObject.Transform.Position = new Vector3(0, Terrain.Height(0, 0) + 14f, -20f);
        cameraObject.Transform.Rotation = MathUtil.Euler(6, 12, 0);
        cameraObject.AddComponent<Camera>();
        // The menu's ears: without one its clicks play at no volume.
        cameraObject.AddComponent<AudioListener>();

        MenuScene.Build(rt, PromoScene.GridPanel);

        AdsScene.StartScreen(rt);
        NotifyScene.StartScreen(rt);
    }
}
