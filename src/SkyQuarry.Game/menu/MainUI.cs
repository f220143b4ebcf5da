using System.Collections;
using System.Globalization;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Leaderboard;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Menu;

/// <summary>
/// The main menu of the start screen: coins, sound switch, shop with the unlimited upgrade, help, exit and
/// Play. It owns the reward context <see cref="rewardBoll"/> that the rewarded-video controllers read.
/// </summary>
public class MainUI : Behaviour
{
    public const int UnlimitedPrice = 2500;
    public const string NotEnoughCoins = "Not Enough Coins!!!";

    /// <summary>The menu that started last; kept after its screen is unloaded, so the reward context
    /// stays readable during play.</summary>
    public static MainUI? instance;

    /// <summary>The balance as last written to "Money"; every change goes through it.</summary>
    public int coinsSaved;

    /// <summary>True from the menu's start until Play is pressed.</summary>
    public bool rewardBoll;

    /// <summary>"UL" existed when the menu started; buying the upgrade during this visit leaves it alone.</summary>
    public bool unlimited;

    /// <summary>Raised by the connectivity probe; nothing reads it.</summary>
    public bool morebuttonClicked;

    /// <summary>The sound switch: opaque white for on, faded for off.</summary>
    public Image? soundButtonImage;

    /// <summary>The sources the sound switch mutes or unmutes.</summary>
    public List<AudioSource> gameAudioSources = [];

    public GameObject? exitPanel;

    public AudioSource? canvasAudioSource;

    public AudioClip? buttonClickSound;

    /// <summary>The four buttons brought in at the start, in this order, each by its own animator that
    /// the scene leaves disabled.</summary>
    public Button? soundButton;

    public Button? facebookButton;

    public Button? twitterButton;

    public Button? shopButton;

    public GameObject? shopPannel;

    public GameObject? mainUiPannel;

    /// <summary>The shop's main page, inside <see cref="shopPannel"/>.</summary>
    public GameObject? shopMainPannel;

    /// <summary>The coin panel, inside <see cref="shopPannel"/>.</summary>
    public GameObject? coinBuyPanell;

    public Text? coinsText;

    /// <summary>Six controls: 0 to 2 go from the shop once the upgrade is owned, 3 shows there only then,
    /// 4 and 5 hide while the help panel is open.</summary>
    public List<GameObject> buttons = [];

    public GameObject? helpOption;

    /// <summary>The panel of promoted games that "More games" opens, over the main page.</summary>
    public GameObject? moreGamesPanel;

    private readonly WaitForSeconds buttonInterval = new(0.5f);

    protected override void Awake() => Runtime.Application.TargetFrameRate = 60;

    protected override void Start()
    {
        instance = this;
        rewardBoll = true;
        var settings = Runtime.Settings;
        if (settings.HasKey("UL")) unlimited = true;
        if (!settings.HasKey("Money")) settings.SetInt("Money", 0);
        coinsSaved = settings.GetInt("Money");
        ShowCoins();
        if (!settings.HasKey("SC")) settings.SetInt("SC", 1);
        manageSoundImage(settings.GetInt("SC"));
        StartCoroutine(BringInButtons());
        // Games an earlier run could not send go as soon as the score server answers.
        LeaderboardService.ResumeWaiting(Runtime);
    }

    /// <summary>The back key closes the topmost panel only, in the order they are drawn: the exit
    /// confirmation, help, the more-games panel, the coin panel, the shop; on the main page alone it asks
    /// "Quit?". (Panels that hold the keyboard, as the controls panel does, see the key before this.)</summary>
    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(Key.Escape)) return;
        if (Showing(exitPanel))
        {
            exitPanel!.SetActive(false);
        }
        else if (Showing(helpOption))
        {
            HelpOptionClose();
        }
        else if (Showing(moreGamesPanel))
        {
            moreGamesPanel!.SetActive(false);
        }
        else if (Showing(coinBuyPanell) && !Showing(shopMainPannel))
        {
            OnCoinsBackButton();
        }
        else if (Showing(shopPannel))
        {
            shopPannel!.SetActive(false);
            mainUiPannel?.SetActive(true);
        }
        else if (Showing(mainUiPannel))
        {
            exitPanel?.SetActive(true);
        }
    }

    /// <summary>Waits in game time, as the animations themselves do.</summary>
    private IEnumerator BringInButtons()
    {
        EnableAnimator(soundButton);
        yield return buttonInterval;
        EnableAnimator(facebookButton);
        yield return buttonInterval;
        EnableAnimator(twitterButton);
        yield return buttonInterval;
        EnableAnimator(shopButton);
    }

    private static void EnableAnimator(Button? button)
    {
        var animator = button?.GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
    }

    /// <summary>Credits a prize. Also safe on a menu whose screen has gone: the store outlives it.</summary>
    public void CoinsIncrement(int prize)
    {
        coinsSaved += prize;
        Runtime.Settings.SetInt("Money", coinsSaved);
        ShowCoins();
    }

    public void DecrementCoins(int money)
    {
        coinsSaved -= money;
        Runtime.Settings.SetInt("Money", coinsSaved);
        ShowCoins();
    }

    /// <summary>The balance as the store holds it.</summary>
    private void ShowCoins()
    {
        if (coinsText != null) coinsText.Value = Runtime.Settings.GetInt("Money").ToString(CultureInfo.InvariantCulture);
    }

    public void OnShopButton()
    {
        shopPannel?.SetActive(true);
        mainUiPannel?.SetActive(false);
        if (unlimited)
        {
            SetButton(0, false);
            SetButton(1, false);
            SetButton(2, false);
            SetButton(3, true);
        }
        else
        {
            SetButton(3, false);
        }
    }

    public void OnShopBackButton()
    {
        shopPannel?.SetActive(false);
        mainUiPannel?.SetActive(true);
    }

    public void OnCoinAddButton()
    {
        coinBuyPanell?.SetActive(true);
        shopMainPannel?.SetActive(false);
    }

    public void OnCoinsBackButton()
    {
        coinBuyPanell?.SetActive(false);
        shopMainPannel?.SetActive(true);
    }

    /// <summary>Buys the unlimited upgrade for <see cref="UnlimitedPrice"/> coins, once.</summary>
    public void OnBuySuccessOption()
    {
        if (coinsSaved < UnlimitedPrice)
        {
            RewardVideoAds.instance?.ShowToast(NotEnoughCoins);
            OnCoinAddButton();
            return;
        }
        if (Runtime.Settings.HasKey("UL")) return;
        Runtime.Settings.SetInt("UL", 1);
        DecrementCoins(UnlimitedPrice);
        HelpOption();
    }

    public void HelpOption()
    {
        SetButton(5, false);
        SetButton(4, false);
        helpOption?.SetActive(true);
    }

    public void HelpOptionClose()
    {
        SetButton(5, true);
        SetButton(4, true);
        helpOption?.SetActive(false);
    }

    public void playButtonClicked()
    {
        rewardBoll = false;
        DailyChallenge.Of(Runtime).BeginFree();
        Runtime.Screens.Load(1);
    }

    /// <summary>Today's daily challenge: the birds of the UTC date's seed, the same for every player.</summary>
    public void dailyButtonClicked()
    {
        rewardBoll = false;
        DailyChallenge.Of(Runtime).Begin(DailyChallenge.Today(Locator.WallClock(Runtime)));
        Runtime.Screens.Load(1);
    }

    public void SoundButtonClicked()
    {
        var settings = Runtime.Settings;
        var status = settings.GetInt("SC") == 1 ? 0 : 1;
        settings.SetInt("SC", status);
        manageSoundImage(status);
        settings.Flush();
    }

    /// <summary>1 is on; any other value is off, for every sound of the runtime.</summary>
    public void manageSoundImage(int status)
    {
        var on = status == 1;
        Runtime.Audio.Muted = !on;
        if (soundButtonImage != null) soundButtonImage.Color = new Color(1, 1, 1, on ? 1 : 0.35f);
        foreach (var source in gameAudioSources)
        {
            if (source != null) source.Volume = on ? 1 : 0;
        }
    }

    public void quiteGame() => Runtime.Application.Quit();

    /// <summary>Kept for the scene's more-games control; the grid panel it opens does the work.</summary>
    public void moreGamesButtonClicked()
    {
    }

    public void makeButtonClickSound()
    {
        if (canvasAudioSource == null) return;
        canvasAudioSource.Clip = buttonClickSound;
        canvasAudioSource.Play();
    }

    public void WatchRewardVideo() => RewardVideoAds.instance?.ShowRewardedVideo();

    private void SetButton(int index, bool show)
    {
        if (index < buttons.Count) buttons[index]?.SetActive(show);
    }

    private static bool Showing(GameObject? panel) => panel != null && panel.ActiveInHierarchy;
}
