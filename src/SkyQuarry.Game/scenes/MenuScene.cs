using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Sound;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// The main menu of the start screen in 1280x720 canvas units, wired to its <see cref="MainUI"/>: the title,
/// Play, the rewarded video for coins and the way to the promoted games in the middle, help at the top right,
/// the coin balance at the top left (over the shop too), the controls and the settings beside help, and along the bottom the sound switch, the two social
/// buttons and the shop, which slide in one after another. The shop with its coin panel, the help panel and
/// the exit confirmation lie over it, hidden; the help panel also holds rating and the feedback mail.
/// </summary>
internal static class MenuScene
{
    public const string HowToPlay =
        "Birds cross the valley: drag to aim, zoom in with the scope and fire.\n" +
        "A hit scores a point; a miss costs one of your three lives.\n" +
        "Out of lives? Watch a video to carry on.\n" +
        "With Unlimited Bullets misses cost nothing,\nbut hitting a protected bird ends the game at once.";

    /// <summary>Where the four bottom buttons come to rest, left to right, and how far below it each starts.</summary>
    private static readonly float[] BottomRowX = [-195, -65, 65, 195];
    private const float BottomRowY = -34, BottomRowWidth = 490, SlideDistance = 190;

    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopCenter = new(0.5f, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 BottomCenter = new(0.5f, 1);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private static readonly Color Gold = new(1f, 0.84f, 0.35f);

    /// <summary>Builds the menu on its own canvas; <paramref name="morePanel"/> makes the panel of promoted
    /// games on that canvas (between the shop and help), which the menu's "More games" button opens.</summary>
    public static MainUI Build(Runtime rt, Func<GameObject, GameObject> morePanel)
    {
        var rounded = UiKit.Rounded;
        var disc = new Sprite(MenuTextures.Disc(), "Disc");
        var canvas = rt.CreateObject("MenuCanvas");
        // The top row (balance, Settings, Controls, help) needs about 800 units: a narrower window shrinks the
        // menu rather than slide Settings under the balance.
        canvas.AddComponent<Canvas>().ReferenceWidth = 820;
        canvas.Rect.Stretch();
        var click = canvas.AddComponent<AudioSource>();

        var menu = rt.CreateObject("MainUI").AddComponent<MainUI>();
        menu.canvasAudioSource = click;
        menu.buttonClickSound = GameSounds.Click;
        menu.gameAudioSources = [click];

        // The main page.
        var main = rt.CreateObject("MainUiPannel", canvas.Transform);
        main.Rect.Stretch();
        var title = UiKit.Label(main, "Title", "Sky Quarry", 96, TopCenter, new Vector2(0, 64), new Vector2(900, 130));
        title.Bold = true;
        var play = UiKit.TextButton(main, "PlayButton", "Play", Center, new Vector2(0, -40), new Vector2(320, 100), 46);
        // Today's challenge and the boards it is ranked on flank Play, so the column under it stays as it was.
        var daily = UiKit.TextButton(main, "DailyButton", "Daily", Center, new Vector2(-290, -40), new Vector2(220, 80), 34);
        var boards = UiKit.TextButton(main, "LeaderboardButton", "Leaderboard", Center, new Vector2(290, -40), new Vector2(220, 80), 30);
        var watch = UiKit.TextButton(main, "WatchVideoButton", "Watch a video: +50", Center, new Vector2(0, 72), new Vector2(320, 70), 28);
        var more = UiKit.TextButton(main, "MoreGamesButton", "More games", Center, new Vector2(0, 158), new Vector2(320, 70), 28);
        var help = LetterButton(main, "HelpButton", "?", disc, UiKit.ButtonColor, TopRight, new Vector2(-24, 20), 80);
        var controls = UiKit.TextButton(main, "ControlsButton", "Controls", TopRight, new Vector2(-124, 20), new Vector2(200, 80), 30);
        var settings = UiKit.TextButton(main, "SettingsButton", "Settings", TopRight, new Vector2(-336, 20), new Vector2(200, 80), 30);

        // The row's place is where its buttons come to rest, so the room it takes does not move as they slide.
        var bottomRow = UiKit.Node(main, "BottomRow", BottomCenter, new Vector2(0, BottomRowY), new Vector2(BottomRowWidth, 100));
        var sound = UiKit.IconButton(bottomRow, "SoundButton", new Sprite(MenuTextures.SoundIcon(), "SoundIcon"), BottomCenter, Vector2.Zero, new Vector2(100, 100));
        var facebook = LetterButton(bottomRow, "FacebookButton", "f", disc, new Color(0.23f, 0.35f, 0.60f), BottomCenter, Vector2.Zero, 100);
        var twitter = LetterButton(bottomRow, "TwitterButton", "t", disc, new Color(0.11f, 0.63f, 0.95f), BottomCenter, Vector2.Zero, 100);
        var shop = UiKit.IconButton(bottomRow, "ShopButton", new Sprite(MenuTextures.ShopIcon(), "ShopIcon"), BottomCenter, Vector2.Zero, new Vector2(100, 100));
        Button[] row = [sound, facebook, twitter, shop];
        for (var i = 0; i < row.Length; i++) SlideInFromBelow(row[i], new Vector2(BottomRowX[i], 0));

        // The shop, with the upgrade on its main page and the coin panel beside it.
        var shopPanel = UiKit.Backdrop(canvas, "ShopPannel");
        var shopMain = Box(shopPanel, "ShopMainPannel", new Vector2(640, 480), rounded);
        UiKit.Label(shopMain, "ShopTitle", "Shop", 54, TopCenter, new Vector2(0, 24), new Vector2(560, 66)).Bold = true;
        var upgrade = UiKit.Label(shopMain, "UpgradeName", "Unlimited Bullets", 38, TopCenter, new Vector2(0, 104), new Vector2(560, 48));
        upgrade.Bold = true;
        upgrade.Color = Gold;
        UiKit.Label(shopMain, "UpgradeText", "Misses never cost a life,\nbut hitting a protected bird ends the game at once.", 22, TopCenter, new Vector2(0, 156), new Vector2(580, 60)).Color = UiKit.MutedTextColor;
        var price = UiKit.Node(shopMain, "UpgradePrice", TopCenter, new Vector2(0, 236), new Vector2(200, 56));
        var priceCoin = UiKit.Node(price, "PriceCoin", TopLeft, new Vector2(20, 4), new Vector2(48, 48)).AddComponent<Image>();
        priceCoin.Sprite = new Sprite(MenuTextures.Coin(), "Coin");
        priceCoin.RaycastTarget = false;
        var priceText = UiKit.Label(price, "PriceText", "2500", 40, TopLeft, new Vector2(78, 0), new Vector2(120, 56));
        priceText.Bold = true;
        priceText.Alignment = TextAnchor.MiddleLeft;
        var buy = UiKit.TextButton(shopMain, "BuyButton", "Buy", TopCenter, new Vector2(-130, 310), new Vector2(230, 70));
        var getCoins = UiKit.TextButton(shopMain, "GetCoinsButton", "Get coins", TopCenter, new Vector2(130, 310), new Vector2(230, 70), 30);
        var owned = UiKit.Label(shopMain, "OwnedLabel", "Owned", 44, TopCenter, new Vector2(0, 262), new Vector2(400, 70));
        owned.Bold = true;
        owned.Color = Gold;
        owned.GameObject.SetActive(false);
        var shopBack = UiKit.TextButton(shopMain, "ShopBackButton", "Back", TopCenter, new Vector2(0, 394), new Vector2(230, 62), 28);

        var coinPanel = Box(shopPanel, "CoinBuyPanell", new Vector2(640, 480), rounded);
        UiKit.Label(coinPanel, "CoinsTitle", "Get coins", 54, TopCenter, new Vector2(0, 24), new Vector2(560, 66)).Bold = true;
        var bigCoin = UiKit.Node(coinPanel, "CoinsPicture", TopCenter, new Vector2(0, 112), new Vector2(96, 96)).AddComponent<Image>();
        bigCoin.Sprite = priceCoin.Sprite;
        bigCoin.RaycastTarget = false;
        UiKit.Label(coinPanel, "CoinsOffer", "Watch a short video and earn 50 coins.", 26, TopCenter, new Vector2(0, 222), new Vector2(580, 40)).Color = UiKit.MutedTextColor;
        var coinVideo = UiKit.TextButton(coinPanel, "CoinVideoButton", "Watch video", TopCenter, new Vector2(0, 290), new Vector2(300, 76));
        var coinsBack = UiKit.TextButton(coinPanel, "CoinsBackButton", "Back", TopCenter, new Vector2(0, 394), new Vector2(230, 62), 28);
        coinPanel.SetActive(false);
        shopPanel.SetActive(false);

        // Drawn over the shop's backdrop, so the balance shows while buying.
        var balance = UiKit.Node(canvas, "CoinBalance", TopLeft, new Vector2(24, 20), new Vector2(230, 76));
        var balanceBack = balance.AddComponent<Image>();
        balanceBack.Sprite = rounded;
        balanceBack.Color = new Color(0.05f, 0.07f, 0.06f, 0.6f);
        balanceBack.RaycastTarget = false;
        var coinIcon = UiKit.Node(balance, "CoinIcon", TopLeft, new Vector2(14, 12), new Vector2(52, 52)).AddComponent<Image>();
        coinIcon.Sprite = priceCoin.Sprite;
        coinIcon.RaycastTarget = false;
        var coins = UiKit.Label(balance, "CoinsText", "0", 40, TopLeft, new Vector2(78, 0), new Vector2(140, 76));
        coins.Bold = true;
        coins.Alignment = TextAnchor.MiddleLeft;

        var morePanelObject = morePanel(canvas);

        var (helpPanel, helpBox) = UiKit.Modal(canvas, "HelpOption", new Vector2(820, 500), rounded, UiKit.SolidPanelColor);
        UiKit.Label(helpBox, "HelpTitle", "How to play", 50, TopCenter, new Vector2(0, 24), new Vector2(700, 62)).Bold = true;
        UiKit.Label(helpBox, "HelpText", HowToPlay, 25, TopCenter, new Vector2(0, 100), new Vector2(760, 200));
        var helpControls = UiKit.Label(helpBox, "HelpControls", "", 18, TopCenter, new Vector2(0, 318), new Vector2(780, 40));
        helpControls.Color = UiKit.MutedTextColor;
        var helpHint = helpControls.GameObject.AddComponent<ControlsHint>();
        helpHint.Prefix = "Left button drag aim · ";
        helpHint.Suffix = " · Esc back";
        var helpClose = UiKit.TextButton(helpBox, "HelpCloseButton", "Got it", TopCenter, new Vector2(0, 398), new Vector2(240, 70));
        FeedbackRow(menu, helpBox);
        helpPanel.SetActive(false);

        // The exit confirmation shows the maker's other games above its two answers.
        var (exitPanel, exitBox) = UiKit.Modal(canvas, "ExitPanel", new Vector2(700, 520), rounded, UiKit.SolidPanelColor);
        UiKit.Label(exitBox, "ExitTitle", "Quit?", 56, TopCenter, new Vector2(0, 24), new Vector2(400, 70)).Bold = true;
        var moreGames = MoreGamesScene.Strip(exitPanel, "gamequit", exitBox, 104);
        var yes = UiKit.TextButton(exitBox, "QuitYesButton", "Yes", TopCenter, new Vector2(-100, 420), new Vector2(170, 70));
        var no = UiKit.TextButton(exitBox, "QuitNoButton", "No", TopCenter, new Vector2(100, 420), new Vector2(170, 70));
        exitPanel.SetActive(false);

        // Over everything else: it is opened from the main page, and holds the keyboard while it shows.
        var controlsPanel = ControlsScene.Panel(canvas, menu.makeButtonClickSound);
        var settingsPanel = SettingsScene.Panel(canvas, menu.makeButtonClickSound);
        var leaderboardPanel = LeaderboardScene.Panel(canvas, menu.makeButtonClickSound);

        menu.soundButtonImage = sound.GetComponent<Image>();
        menu.soundButton = sound;
        menu.facebookButton = facebook;
        menu.twitterButton = twitter;
        menu.shopButton = shop;
        menu.exitPanel = exitPanel;
        menu.shopPannel = shopPanel;
        menu.mainUiPannel = main;
        menu.shopMainPannel = shopMain;
        menu.coinBuyPanell = coinPanel;
        menu.coinsText = coins;
        menu.buttons = [price, buy.GameObject, getCoins.GameObject, owned.GameObject, play.GameObject, help.GameObject];
        menu.helpOption = helpPanel;
        menu.moreGamesPanel = morePanelObject;

        // Every control clicks.
        var social = rt.CreateObject("FacebookAndTwitter").AddComponent<FacebookAndTwitter>();
        On(menu, play, menu.playButtonClicked);
        On(menu, daily, menu.dailyButtonClicked);
        On(menu, boards, leaderboardPanel.Open);
        On(menu, watch, menu.WatchRewardVideo);
        On(menu, more, () => morePanelObject.SetActive(true));
        On(menu, help, menu.HelpOption);
        On(menu, controls, controlsPanel.Open);
        On(menu, settings, settingsPanel.Open);
        On(menu, sound, menu.SoundButtonClicked);
        On(menu, facebook, social.FacebookLike);
        On(menu, twitter, social.Twitter);
        On(menu, shop, menu.OnShopButton);
        On(menu, buy, menu.OnBuySuccessOption);
        On(menu, getCoins, menu.OnCoinAddButton);
        On(menu, shopBack, menu.OnShopBackButton);
        On(menu, coinVideo, menu.WatchRewardVideo);
        On(menu, coinsBack, menu.OnCoinsBackButton);
        On(menu, helpClose, menu.HelpOptionClose);
        On(menu, yes, moreGames.QuitApplication);
        On(menu, no, () => exitPanel.SetActive(false));
        return menu;
    }

    /// <summary>Rating and the feedback mail, either side of the help panel's close button.</summary>
    private static void FeedbackRow(MainUI menu, GameObject helpBox)
    {
        var row = UiKit.Node(helpBox, "SendMail", TopCenter, new Vector2(0, 398), new Vector2(820, 70));
        var mail = row.AddComponent<SendMail>();
        var rate = UiKit.TextButton(row, "RateUsButton", "Rate us", TopCenter, new Vector2(-270, 0), new Vector2(220, 70), 28);
        var feedback = UiKit.TextButton(row, "FeedbackButton", "Feedback", TopCenter, new Vector2(270, 0), new Vector2(220, 70), 28);
        On(menu, rate, mail.GiveStar);
        On(menu, feedback, mail.EmailUs);
    }

    private static void On(MainUI menu, Button button, Action? action)
    {
        button.OnClick.AddListener(menu.makeButtonClickSound);
        if (action != null) button.OnClick.AddListener(action);
    }

    /// <summary>A round button tinted <paramref name="tint"/> with a bold letter on it.</summary>
    private static Button LetterButton(GameObject parent, string name, string letter, Sprite disc, Color tint, Vector2 anchor, Vector2 position, float size)
    {
        var button = UiKit.IconButton(parent, name, disc, anchor, position, new Vector2(size, size));
        button.GetComponent<Image>()!.Color = tint;
        var caption = parent.Runtime.CreateObject(name + "Letter", button.GameObject.Transform);
        caption.Rect.Stretch();
        var text = caption.AddComponent<Text>();
        text.Value = letter;
        text.FontSize = size * 0.6f;
        text.Bold = true;
        return button;
    }

    /// <summary>The button waits below the screen until the menu enables its animator, then rises to
    /// <paramref name="rest"/> with a small overshoot.</summary>
    private static void SlideInFromBelow(Button button, Vector2 rest)
    {
        var start = rest + new Vector2(0, SlideDistance);
        var over = rest - new Vector2(0, 14);
        var clip = new AnimationClip("SlideIn", 0.42f, false, new AnimationCurve("", AnimatedProperty.AnchoredPosition,
            new Keyframe(0, new Vector3(start, 0)), new Keyframe(0.3f, new Vector3(over, 0)), new Keyframe(0.42f, new Vector3(rest, 0))));
        var controller = new AnimatorController("SlideIn");
        controller.States.Add(new AnimatorState("SlideIn", clip));
        button.GameObject.Rect.AnchoredPosition = start;
        button.GameObject.Rect.Pivot = new Vector2(0.5f, 1);
        var animator = button.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Enabled = false;
    }

    private static GameObject Box(GameObject panel, string name, Vector2 size, Sprite rounded)
    {
        var box = UiKit.Node(panel, name, Center, Vector2.Zero, size);
        var back = box.AddComponent<Image>();
        back.Sprite = rounded;
        back.Color = UiKit.SolidPanelColor;
        return box;
    }
}
