using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Interface;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Scenes;

/// <summary>A plain start screen: the title over the sky and one button into play.</summary>
internal static class StartScreenScene
{
    public static void Build(Runtime rt)
    {
        var cameraObject = rt.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 6, 0);
        cameraObject.AddComponent<Camera>();

        var canvas = rt.CreateObject("StartCanvas");
        canvas.AddComponent<Canvas>();
        canvas.Rect.Stretch();

        var title = UiKit.Label(canvas, "Title", "Sky Quarry", 96, new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(900, 140));
        title.Bold = true;

        var play = UiKit.TextButton(canvas, "PlayButton", "Play", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(280, 90));
        play.OnClick.AddListener(() => rt.Screens.Load(GameScreens.PlayScreen));
    }
}
