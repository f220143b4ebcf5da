using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Game;

/// <summary>
/// The pause state of the play screen and the objects several behaviours share there: the pause panel,
/// the error pop-up, the bullet-time camera and the blood overlay. One per play screen.
/// </summary>
public class GameManager : Behaviour
{
    public static GameManager? instance;

    /// <summary>While true the time scale is 0 (except over the continue offer), aiming stops, and the
    /// bullet-time camera leaves the time scale alone with its real-time clock stopped.</summary>
    public bool gamePaused;

    public GameObject? pausePanel;

    /// <summary>Closed by the back key while the game-over panel shows; nothing in code opens it.</summary>
    public GameObject? ErrorPopUP;

    /// <summary>Handed to every bullet when it is created.</summary>
    public AS_ActionCamera? actionCamera;

    /// <summary>The blood overlay; the camera presets set its "Blood" trigger on a hit.</summary>
    public Animator? blood;

    /// <summary>Raised by the connectivity probe; nothing reads it.</summary>
    public bool moreGamesShow;

    protected override void Start() => instance = this;

    protected override void Update()
    {
        // Nothing may pause a game that has ended, nor cover the continue offer.
        if (GameUI.instance != null && GameUI.instance.gameOver) pausePanel?.SetActive(false);
        if (ContinueOffer.IsShowing) pausePanel?.SetActive(false);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) PauseFromOutside();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseFromOutside();
    }

    /// <summary>The window lost the keyboard or went out of view: play stops behind the panel as it does for
    /// the pause button, so nothing happens while the player cannot see it. Coming back changes nothing: the
    /// panel waits for the player. An ended game is not paused; over the continue offer, where nothing plays
    /// and the panel stays down, only the flag is set.</summary>
    private void PauseFromOutside()
    {
        if (GameUI.instance != null && GameUI.instance.gameOver) return;
        if (ContinueOffer.IsShowing)
        {
            gamePaused = true;
            return;
        }
        pauseButtonClicked();
    }

    /// <summary>Game time stands still until resumed; the bullet-time camera leaves the scale at 0 meanwhile.</summary>
    public void pauseButtonClicked()
    {
        Time.TimeScale = 0;
        gamePaused = true;
        pausePanel?.SetActive(true);
    }

    /// <summary>Only clears the pause: the bullet-time camera eases the time scale back, frame by frame.</summary>
    public void resumeButtonĆlicked()
    {
        gamePaused = false;
        pausePanel?.SetActive(false);
    }

    public void restartButtonClicked()
    {
        Time.TimeScale = 1;
        DailyChallenge.Of(Runtime).Again();
        Runtime.Screens.Load(1);
    }

    public void homeButtonClicked()
    {
        Time.TimeScale = 1;
        Runtime.Screens.Load(0);
    }

    /// <summary>Kept for the scene's more-games control, which has nothing to open on this screen.</summary>
    public void moreGamesButtonClicked()
    {
    }
}
