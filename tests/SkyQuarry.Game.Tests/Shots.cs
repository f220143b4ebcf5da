using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests;

/// <summary>Shots on the real play screen with birds placed by the test: the spawner is taken away so that
/// nothing else flies, and bullets are fired from the eye as the rifle fires them.</summary>
internal static class Shots
{
    public const int OrdinaryBird = 0, ProtectedBird = 2;

    /// <summary>The play screen without its spawner.</summary>
    public static Harness StillField(params (string Key, int Value)[] settings)
    {
        var h = PlayScreen.Start(settings);
        h.Runtime.Destroy(h.Find("BirdSpawner"));
        h.Frames(1);
        return h;
    }

    public static Vector3 Eye(this Harness h) => Camera.Main(h.Runtime)!.Transform.Position;

    /// <summary>A bird of the spawner's kind <paramref name="kind"/> hovering at <paramref name="at"/> (its flight
    /// flags stay off, so it holds still unless the test sets one).</summary>
    public static GameObject PlaceBird(this Harness h, Vector3 at, int kind = OrdinaryBird)
    {
        var template = BirdTemplates.Create(h.Runtime.RenderSettings, ShotScene.Feathers(), [])[kind];
        return h.Runtime.Instantiate(template, at, template.Rotation);
    }

    /// <summary>A point <paramref name="distance"/> units ahead of the eye, <paramref name="up"/> units higher.</summary>
    public static Vector3 Ahead(this Harness h, float distance, float up = 10f) => h.Eye() + new Vector3(0, up, distance);

    /// <summary>A bullet from the eye towards <paramref name="target"/>; <paramref name="setup"/> changes its
    /// fields before it starts, as the scene data would.</summary>
    public static AS_Bullet Fire(this Harness h, Vector3 target, Action<AS_Bullet>? setup = null)
    {
        var eye = h.Eye();
        var bullet = h.Runtime.Instantiate(ShotScene.Bullet(), eye, MathUtil.LookRotation(target - eye));
        var b = bullet.GetComponent<AS_Bullet>()!;
        setup?.Invoke(b);
        return b;
    }

    public static AS_ActionCamera ActionCamera => GameManager.instance!.actionCamera!;

    /// <summary>Hit: falling, or already gone below the ground line.</summary>
    public static bool Falling(this GameObject bird) => !bird.IsAlive || !bird.GetComponent<BirdAnimation>()!.startAnimation;
}
