using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Game;

/// <summary>
/// The pause state of the play screen and the objects several behaviours share there: the pause panel,
/// the error pop-up, the bullet-time camera and the blood overlay. One per play screen.
/// </summary>
public class GameManager : Behaviour
{
    public static GameManager? instance;

    /// <summary>While true aiming stops and the bullet-time camera leaves the time scale alone.</summary>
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

    protected override void OnApplicationPause(bool paused)
    {
        // Play keeps running behind the panel (the time scale stays); only aiming is blocked.
        if (!paused) return;
        if (GameUI.instance != null && GameUI.instance.gameOver) return;
        gamePaused = true;
        pausePanel?.SetActive(true);
    }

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
