using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Interface;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Scenes;

/// <summary>A plain start screen: the title over a view of the valley and one button into play.</summary>
internal static class StartScreenScene
{
    public static void Build(Runtime rt)
    {
        LandscapeScene.Build(rt);
        var cameraObject = rt.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        // A little above the player's knoll, looking out over the valley to the quarry.
        cameraObject.Transform.Position = new Vector3(0, Terrain.Height(0, 0) + 14f, -20f);
        cameraObject.Transform.Rotation = MathUtil.Euler(6, 12, 0);
        cameraObject.AddComponent<Camera>();

        var canvas = rt.CreateObject("StartCanvas");
        canvas.AddComponent<Canvas>();
        canvas.Rect.Stretch();

        var title = UiKit.Label(canvas, "Title", "Sky Quarry", 96, new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(900, 140));
        title.Bold = true;

        var play = UiKit.TextButton(canvas, "PlayButton", "Play", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(280, 90));
        play.OnClick.AddListener(() => rt.Screens.Load(GameScreens.PlayScreen));

        AdsScene.StartScreen(rt);
    }
}
