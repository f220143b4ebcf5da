using SkyQuarry.Engine;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests;

/// <summary>Starts the real play screen headlessly, and reads its state back by object name.</summary>
internal static class PlayScreen
{
    /// <param name="settings">Values already in the settings store when the screen loads.</param>
    public static Harness Start(params (string Key, int Value)[] settings)
    {
        var h = new Harness(GameScreens.Register);
        foreach (var (key, value) in settings) h.Runtime.Settings.SetInt(key, value);
        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        return h;
    }

    public const string PlainBulletName = "PlainBullet";

    /// <summary>A bullet that only exists, for tests of the rifle and the play state rather than the shot.</summary>
    public static readonly Template PlainBullet = new(PlainBulletName, rt => rt.CreateObject(PlainBulletName));

    /// <summary>The play screen with its rifle loaded with plain bullets, raised and ready to fire.</summary>
    public static (Harness H, Gun Gun) StartArmed()
    {
        var h = Start();
        var gun = h.Get<Gun>();
        gun.Bullets = PlainBullet;
        h.Seconds(0.5);
        return (h, gun);
    }

    public static GameUI UI => GameUI.instance ?? throw new InvalidOperationException("No play state.");

    public static GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("No game manager.");

    public static bool Showing(this Harness h, string name) => h.Find(name).ActiveInHierarchy;

    /// <summary>Shots that hit nothing, each checked as the rifle does at the end of its bolt cycle.</summary>
    public static void Miss(this Harness h, int shots = 1)
    {
        for (var i = 0; i < shots; i++)
        {
            UI.checkGameOver();
            h.Frames(1);
        }
    }

    /// <summary>Misses until the lives are out: the continue offer opens on its promotion popup.</summary>
    public static void LoseAllLives(this Harness h)
    {
        while (UI.totalLifes > 0) h.Miss();
        h.Frames(1);
    }

    /// <summary>A play screen without the popup that carries the continue offer.</summary>
    public static void RemovePopup(this Harness h)
    {
        if (StreamVideo.instance is not { } popup) return;
        h.Runtime.Destroy(popup.GameObject);
        StreamVideo.instance = null;
        h.Frames(1);
    }

    /// <summary>Birds hit by the bullet: each sets the hit flag and scores one.</summary>
    public static void Hit(this Harness h, int birds = 1)
    {
        for (var i = 0; i < birds; i++)
        {
            UI.hitted = true;
            UI.increaseScore(1);
        }
        h.Frames(1);
    }
}
