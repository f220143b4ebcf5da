using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Desktop;

/// <summary>
/// The scripted player of an unattended run, across screens: it closes an advertisement once it can, presses
/// Play on the menu, declines the continue offer, and puts a <see cref="ScriptedShooter"/> on every play
/// screen, keeping its tally across them. Its presses are taps, as a finger makes them.
/// </summary>
internal sealed class ShooterPlan(float interval)
{
    private const int Finger = 98;

    private int seenLoads = -1;
    private Vector2? lifting;

    public ShooterTally Tally { get; } = new();

    /// <summary>Called before every frame.</summary>
    public void Attend(Runtime runtime)
    {
        // A finger put down on a button last frame comes up on it in this one.
        if (lifting is Vector2 at)
        {
            runtime.Input.FeedTouch(new Touch(Finger, at, Vector2.Zero, TouchPhase.Ended));
            lifting = null;
        }
        else if (!Press(runtime, "AdCloseButton"))
        {
            if (runtime.Screens.Current == GameScreens.StartScreen) Press(runtime, "PlayButton");
            else if (GameUI.instance is { gameOver: false, totalLifes: <= 0 } && ContinueOffer.IsShowing) Press(runtime, "NoThanks");
        }

        var loads = runtime.Screens.LoadCount;
        if (loads == seenLoads || runtime.Screens.Current != GameScreens.PlayScreen || GameUI.instance == null) return;
        seenLoads = loads;
        var shooter = runtime.CreateObject("ScriptedShooter").AddComponent<ScriptedShooter>();
        shooter.Interval = interval;
        shooter.tally = Tally;
    }

    /// <summary>Puts a finger down on the named button when a tap would reach it now.</summary>
    private bool Press(Runtime runtime, string name)
    {
        var button = runtime.Find(name)?.GetComponent<Engine.Ui.Button>();
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable) return false;
        var center = button.GameObject.Rect.ScreenRect.Center;
        if (runtime.Ui.ButtonAt(center) != button) return false;
        var at = new Vector2(center.X, runtime.Screen.Height - center.Y);
        runtime.Input.FeedTouch(new Touch(Finger, at, Vector2.Zero, TouchPhase.Began));
        lifting = at;
        return true;
    }
}
