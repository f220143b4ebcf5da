using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Rifle;

public class ShotRoadTests
{
    [Fact]
    public void Scratch()
    {
        using var h = PlayScreen.Start();
        h.CaptureLog();
        h.Until(() => h.FindWithTag("Bird").Count > 0);
        h.Seconds(1.0);
        var hitBox = h.FindWithTag("Bird")[0];
        var bird = hitBox.Transform.Root.GameObject;
        var camera = Camera.Main(h.Runtime)!;
        var from = camera.Transform.Position;
        var template = ShotScene.Bullet(h.Runtime.RenderSettings);
        var bullet = h.Runtime.Instantiate(template, from, MathUtil.LookRotation(bird.Transform.Position - from));
        var b = bullet.GetComponent<AS_Bullet>()!;
        var cam = PlayScreen.Manager.actionCamera!;
        for (var i = 0; i < 40; i++)
        {
            h.Frames(1);
            Console.WriteLine($"{i} ts={h.Time.TimeScale:0.###} inAction={cam.InAction} det={cam.Detected} follow={cam.Follow} camOn={cam.Camera!.Enabled} score={PlayScreen.UI.score} alive={bullet.IsAlive} locked={b.targetLocked?.Name} pos={bullet.Transform.Position} birdY={bird.Transform.Position.Y:0.#}");
        }
        foreach (var l in h.LogLines) Console.WriteLine(l);
    }
}
