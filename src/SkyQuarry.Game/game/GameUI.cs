using System.Collections;
using System.Globalization;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Leaderboard;

namespace SkyQuarry.Game.Game;

/// <summary>
/// The play state of one play screen: score and lives, the hit and miss messages, the miss rule of every
/// shot, the lives-out state, game over with the high score, and the back key during play.
/// </summary>
public class GameUI : Behaviour
{
    public static GameUI? instance;

    public int score;

    public Text? scoreText;

    /// <summary>The final score on the game-over panel.</summary>
    public Text? scoreDisplay;

    public Text? highScoreText;

    /// <summary>"New best!" on the game-over panel, shown when this game's score became the high score.</summary>
    public GameObject? newBestText;

    /// <summary>The game-over panel's leaderboard line, which submits the game when it is one to submit.</summary>
    public SubmissionStatus? submissionStatus;

    /// <summary>This game's score was written as the new high score.</summary>
    public bool newHighScore;

    public int totalLifes = 3;

    /// <summary>The unlimited upgrade is owned: misses cost nothing.</summary>
    public bool unlimitedBullets;

    /// <summary>A bird hit was reported since the last shot check; only that check clears it.</summary>
    public bool hitted;

    /// <summary>The miss message of a shot that struck a bird inside the bullet's launch ray.</summary>
    public const string TooCloseText = "Too close to count!";

    /// <summary>A bullet struck a bird inside its launch ray since the last shot check, which never counts;
    /// that check's miss message says so, so the player sees why the hit cost a life.</summary>
    public bool struckTooClose;

    public bool gameOver;

    /// <summary>Parent of the three life icons, its children 0, 1 and 2.</summary>
    public GameObject? lifeImages;

    /// <summary>Carries the text widget of the hit and miss message.</summary>
    public GameObject? shootText;

    public List<string> shootSuccessText = [];

    public List<string> shootFailText = [];

    public GameObject? gun;

    public GameObject? HideGunview;

    public GameObject? zoomUIScreen;

    /// <summary>The scope overlay was showing when the play controls were hidden, so a continue brings it back.</summary>
    public bool hideBool;

    public GameObject? pausebutton;

    public GameObject? ScoreShow;

    public GameObject? zoombutton;

    public GameObject? firebutton;

    public GameObject? gameOverPanel;

    private readonly WaitForSeconds messageTime = new(0.5f);
    private readonly WaitForSeconds gunViewDelay = new(0.1f);

    protected override void Awake()
    {
        hideBool = false;
        gameOver = false;
        instance = this;
    }

    protected override void Start()
    {
        unlimitedBullets = Runtime.Settings.HasKey("UL");
        manageLifeImages();
        if (!Runtime.Settings.HasKey("HS")) Runtime.Settings.SetInt("HS", 0);
    }

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(Key.Escape)) return;
        var manager = GameManager.instance;
        var pausePanel = manager?.pausePanel;
        var errorPopUp = manager?.ErrorPopUP;
        if (ContinueOffer.IsShowing)
        {
            pausePanel?.SetActive(false);
            CancellContinue();
        }
        else if (IsShowing(pausePanel))
        {
            if (manager != null) manager.gamePaused = false;
            // A slow motion the pause held is the camera's to ease back into, as after the resume button; a
            // jump to full speed would play a few frames of it fast.
            if (manager?.actionCamera is not { timeSetByASK: true }) Time.TimeScale = 1;
            pausePanel!.SetActive(false);
        }
        else if (IsShowing(gameOverPanel) && !IsShowing(errorPopUp))
        {
            Runtime.Screens.Load(0);
        }
        else if (IsShowing(gameOverPanel))
        {
            errorPopUp!.SetActive(false);
        }
        else
        {
            if (manager != null) manager.gamePaused = true;
            Time.TimeScale = 0;
            pausePanel?.SetActive(true);
        }
    }

    public void increaseScore(int sc)
    {
        selectShootSuccessText();
        score += sc;
        if (scoreText != null) scoreText.Value = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Called once per shot when the bolt cycle is nearly through: a shot with no hit reported by
    /// then is a miss.</summary>
    public void checkGameOver()
    {
        if (hitted) hitted = false;
        else loseLife();
        struckTooClose = false;
        if (totalLifes != 0) return;
        hidewhengameover();
        ContinueOption();
    }

    public void loseLife()
    {
        if (!unlimitedBullets) totalLifes -= 1;
        selectShootFailText();
        if (struckTooClose && shootText?.GetComponent<Text>() is { } text) text.Value = TooCloseText;
        manageLifeImages();
        StartCoroutine(HideShootTextLater());
    }

    private IEnumerator HideShootTextLater()
    {
        yield return messageTime;
        shootText?.SetActive(false);
    }

    public void manageLifeImages()
    {
        if (lifeImages == null) return;
        if (unlimitedBullets)
        {
            lifeImages.SetActive(false);
            return;
        }
        switch (totalLifes)
        {
            case 0:
                lifeImages.SetActive(false);
                break;
            case 1:
                ShowLifeIcons(1);
                break;
            case 2:
                ShowLifeIcons(2);
                break;
            case 3:
                ShowLifeIcons(3);
                break;
            default:
                break;
        }
    }

    /// <summary>Shows the first <paramref name="shown"/> icons and hides the rest; the parent is left as it is.</summary>
    private void ShowLifeIcons(int shown)
    {
        var icons = lifeImages!.Transform;
        for (var i = 0; i < 3 && i < icons.ChildCount; i++) icons.GetChild(i).GameObject.SetActive(i < shown);
    }

    public void selectShootSuccessText() => ShowShootMessage(shootSuccessText, Color.Green);

    public void selectShootFailText() => ShowShootMessage(shootFailText, Color.Red);

    private void ShowShootMessage(List<string> texts, Color color)
    {
        if (shootText == null) return;
        shootText.SetActive(true);
        var text = shootText.GetComponent<Text>();
        if (text == null) return;
        text.Color = color;
        if (texts.Count > 0) text.Value = texts[Runtime.Random.Next(0, texts.Count)];
    }

    /// <summary>Hides the play controls when the lives run out or the game ends.</summary>
    public void hidewhengameover()
    {
        pausebutton?.SetActive(false);
        ScoreShow?.SetActive(false);
        zoombutton?.SetActive(false);
        firebutton?.SetActive(false);
        if (IsShowing(zoomUIScreen))
        {
            zoomUIScreen!.SetActive(false);
            hideBool = true;
            Runtime.Log.Info("hideBool=True");
        }
    }

    /// <summary>The lives-out state: the continue offer opens and the player's choice is awaited with the gun
    /// view hidden. A screen without the promotion popup that carries the offer ends the game at once, rather
    /// than leave the player with no control to press.</summary>
    public void ContinueOption()
    {
        if (StreamVideo.instance is not { IsDestroyed: false } popup)
        {
            CancellContinue();
            return;
        }
        popup.PlayCrossPromotionVideo();
        StartCoroutine(HideGunViewLater());
    }

    private IEnumerator HideGunViewLater()
    {
        yield return gunViewDelay;
        HideGunview?.SetActive(false);
    }

    /// <summary>The continue is granted: one life, the controls back, play resumes; the score carries on.</summary>
    public void VedioCompleteAddLife()
    {
        totalLifes = 1;
        HideGunview?.SetActive(true);
        if (lifeImages != null)
        {
            lifeImages.SetActive(true);
            ShowLifeIcons(1);
        }
        ShowWhenLifeAdded();
        GameManager.instance?.resumeButtonĆlicked();
    }

    /// <summary>Brings back the play controls hidden when the lives ran out.</summary>
    public void ShowWhenLifeAdded()
    {
        if (hideBool)
        {
            zoomUIScreen?.SetActive(true);
            hideBool = false;
            Runtime.Log.Info("hideBool=False");
        }
        HideGunview?.SetActive(true);
        pausebutton?.SetActive(true);
        ScoreShow?.SetActive(true);
        zoombutton?.SetActive(true);
        firebutton?.SetActive(true);
    }

    /// <summary>The continue is declined (the offer's control, a video closed early, the back key).</summary>
    public void CancellContinue()
    {
        if (StreamVideo.instance is { IsDestroyed: false } popup) popup.HideCrossPromotionVideoPopupUI(true);
        showGameOver();
    }

    /// <summary>The offer's watch control: a rewarded video, whose close decides the continue.</summary>
    public void CallFunctionAds() => RewardVideoAds.instance?.ShowRewardedVideo();

    public void showGameOver()
    {
        hidewhengameover();
        GameAdds.instance?.admobInterstitial();
        gun?.SetActive(false);
        gameOver = true;
        if (scoreDisplay != null) scoreDisplay.Value = score.ToString(CultureInfo.InvariantCulture);
        var best = checkHighScore();
        if (highScoreText != null) highScoreText.Value = best.ToString(CultureInfo.InvariantCulture);
        newBestText?.SetActive(newHighScore);
        submissionStatus?.AtGameOver();
        GameManager.instance?.pausePanel?.SetActive(false);
        gameOverPanel?.SetActive(true);
        zoomUIScreen?.SetActive(false);
    }

    /// <summary>The high score after this game; only a score above the stored one is written.</summary>
    public int checkHighScore()
    {
        var stored = Runtime.Settings.GetInt("HS");
        if (stored >= score) return stored;
        Runtime.Settings.SetInt("HS", score);
        newHighScore = true;
        return score;
    }

    public void homeButtonClick()
    {
        Runtime.Settings.SetInt("OldHzap", 1);
        Runtime.Screens.Load(0);
    }

    public void replayButtonClick()
    {
        DailyChallenge.Of(Runtime).Again();
        Runtime.Screens.Load(1);
    }

    /// <summary>Kept for the scene's more-games control, which has nothing to open on this screen.</summary>
    public void moreGamesButtonClicked()
    {
    }

    private static bool IsShowing(GameObject? o) => o != null && o.ActiveInHierarchy;
}
