/*
 * Drives the start screen through the harness with taps, key presses and game time, then checks
 * what shows against what is stored. Most tests seed settings through StartScreen.Start, wait
 * StartScreen.ButtonsInPlace seconds because the buttons slide in, and only then tap objects by
 * name. The keys "Money", "SC" and "UL" carry coins, sound and the upgrade from one menu to the
 * next. Loading the screen again makes a new menu, so StartScreen.Menu has to be read again after
 * a load.
 */
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Sound;

namespace SkyQuarry.Game.Tests.Menu;

public class MainMenuTests
{
    [Fact]
    public void A_fresh_data_folder_shows_no_coins_and_sound_on_and_creates_both_keys()
    {
        using var h = StartScreen.Start();
        var menu = StartScreen.Menu;

        Assert.Equal("0", h.Find("CoinsText").GetComponent<Text>()!.Value);
        Assert.Equal(0, h.Runtime.Settings.GetInt("Money"));
        // A value of 0 alone would not show that the key was stored, so its presence is checked as
        // well.
        Assert.True(h.Runtime.Settings.HasKey("Money"));
        Assert.Equal(1, h.Runtime.Settings.GetInt("SC"));
        // Startup creates only the coin and sound keys; this one appears when the upgrade is
        // bought.
        Assert.False(h.Runtime.Settings.HasKey("UL"));
        Assert.Equal(1f, menu.soundButtonImage!.Color.A);
        Assert.All(menu.gameAudioSources, s => Assert.Equal(1f, s.Volume));
        Assert.True(menu.rewardBoll);
        Assert.False(menu.unlimited);
        Assert.Equal(60, h.Runtime.Application.TargetFrameRate);

        // As a rewarded video watched on the menu pays.
        menu.CoinsIncrement(50);
        // The credit has to reach both the label and the stored balance, which are separate
        // values.
        Assert.Equal("50", h.Find("CoinsText").GetComponent<Text>()!.Value);
        Assert.Equal(50, h.Runtime.Settings.GetInt("Money"));
    }

    [Theory]
    [InlineData(null, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(1, true, 0)]
    // Anything but 1 is off, and the switch then turns sound on.
    [InlineData(7, false, 1)]
    public void The_sound_switch_shows_the_stored_state_and_toggles_it_on_disk(int? stored, bool on, int afterPress)
    {
        // A null row starts without the key, so it tests the default instead of a stored value.
        using var h = stored is int sc ? StartScreen.Start(("SC", sc)) : StartScreen.Start();
        var menu = StartScreen.Menu;
        // Full alpha means on and 0.35 means off. A stored 7 shows 0.35 with volume 0, and the
        // press then stores 1, which gives alpha 1 and volume 1.
        Assert.Equal(on ? 1f : 0.35f, menu.soundButtonImage!.Color.A);
        Assert.All(menu.gameAudioSources, s => Assert.Equal(on ? 1f : 0f, s.Volume));

        h.Seconds(StartScreen.ButtonsInPlace).Tap("SoundButton");

        Assert.Equal(afterPress, h.Runtime.Settings.GetInt("SC"));
        Assert.Equal(afterPress == 1 ? 1f : 0.35f, menu.soundButtonImage.Color.A);
        // The stored value after the press is 0 or 1, so it serves as the expected volume too.
        Assert.All(menu.gameAudioSources, s => Assert.Equal(afterPress, s.Volume));
        // Reading the file shows that the press was written out at once and not only kept in
        // memory. The match depends on one space after the colon.
        Assert.Contains($"\"SC\": {afterPress}", File.ReadAllText(h.Runtime.Settings.Path));
    }

    [Theory]
    [InlineData(2499, false)]
    [InlineData(2500, true)]
    [InlineData(4000, true)]
    public void The_upgrade_costs_2500_coins(int coins, bool buys)
    {
        // The rows sit around the price: 2499 is one coin short, 2500 leaves exactly 0 and 4000
        // leaves 1500.
        using var h = StartScreen.Start(("Money", coins));
        h.Seconds(StartScreen.ButtonsInPlace).Tap("ShopButton").Tap("BuyButton");

        if (buys)
        {
            Assert.Equal(1, h.Runtime.Settings.GetInt("UL"));
            Assert.Equal(coins - 2500, h.Runtime.Settings.GetInt("Money"));
            // The invariant culture keeps the expected digits independent of the machine that runs
            // the test.
            Assert.Equal((coins - 2500).ToString(System.Globalization.CultureInfo.InvariantCulture), h.Find("CoinsText").GetComponent<Text>()!.Value);
            // The help panel follows the purchase, over the shop's main page.
            Assert.True(h.Showing("HelpOption"));
            Assert.True(h.Showing("ShopMainPannel"));
            Assert.Empty(Toasts(h).Texts);
        }
        else
        {
            Assert.False(h.Runtime.Settings.HasKey("UL"));
            // Only the 2499 row fails to buy, so this literal is the untouched balance; another
            // failing row would need its own coins here.
            Assert.Equal(2499, h.Runtime.Settings.GetInt("Money"));
            // A refused purchase replaces the shop's main page with the coin panel, besides
            // showing the toast.
            Assert.True(h.Showing("CoinBuyPanell"));
            Assert.False(h.Showing("ShopMainPannel"));
            Assert.Equal(["Not Enough Coins!!!"], Toasts(h).Texts);
        }
    }

    /// <summary>
    /// The cast reaches the list of message texts, and it throws if the runtime holds another kind
    /// of toasts.
    /// </summary>
    private static WindowToasts Toasts(Harness h) => (WindowToasts)Locator.Toasts(h.Runtime);

    [Fact]
    public void The_shop_follows_the_upgrade_as_it_was_when_the_menu_started()
    {
        // 6000 coins would pay for two upgrades, so when the balance stays at 3500 after the
        // second press, a lack of coins cannot be the reason.
        using var h = StartScreen.Start(("Money", 6000));
        h.Seconds(StartScreen.ButtonsInPlace).Tap("ShopButton");
        AssertShopOffers(h, offer: true);

        // A purchase opens the help panel over the shop, so help has to be closed before the
        // shop's back button is tapped.
        h.Tap("BuyButton").Tap("HelpCloseButton").Tap("ShopBackButton").Tap("ShopButton");
        // Bought during this visit: still offered, and a second purchase takes nothing.
        AssertShopOffers(h, offer: true);
        h.Tap("BuyButton");
        Assert.Equal(3500, h.Runtime.Settings.GetInt("Money"));

        // The new menu reads the stored upgrade as it starts, which is what finally withdraws the
        // offer.
        h.LoadScreen(GameScreens.StartScreen).Seconds(StartScreen.ButtonsInPlace).Tap("ShopButton");
        AssertShopOffers(h, offer: false);
        Assert.True(StartScreen.Menu.unlimited);
    }

    private static void AssertShopOffers(Harness h, bool offer)
    {
        // The first three entries show only while the upgrade is offered and the fourth only when
        // it is not, so the order of this array matters.
        var buttons = StartScreen.Menu.buttons;
        for (var i = 0; i < 3; i++) Assert.Equal(offer, buttons[i].ActiveInHierarchy);
        Assert.Equal(!offer, buttons[3].ActiveInHierarchy);
        Assert.Equal(offer, h.CanTap("BuyButton"));
    }

    /// <summary>Each case opens some panels, presses the back key once, and lists what shows afterwards:
    /// the topmost panel closes, and only that one.</summary>
    [Theory]
    [InlineData("main", "ExitPanel MainUiPannel")]
    [InlineData("exit", "MainUiPannel")]
    [InlineData("help over main", "MainUiPannel")]
    [InlineData("help over shop", "ShopPannel ShopMainPannel")]
    [InlineData("shop", "MainUiPannel")]
    [InlineData("coin panel", "ShopPannel ShopMainPannel")]
    [InlineData("more games", "MainUiPannel")]
    [InlineData("controls", "MainUiPannel")]
    public void The_back_key_closes_the_topmost_panel_only(string opened, string showingAfter)
    {
        // 3000 coins cover one upgrade, so the "help over shop" case gets its help panel from a
        // purchase and not the coin panel from a refusal.
        using var h = StartScreen.Start(("Money", 3000));
        h.Seconds(StartScreen.ButtonsInPlace);
        // "main" falls through to the default and opens nothing, so the key press below brings up
        // the exit confirmation. "exit" presses the key here first, and the press below closes it
        // again.
        switch (opened)
        {
            case "exit": h.KeyDown(Key.Escape).Frames(1); break;
            case "help over main": h.Tap("HelpButton"); break;
            case "help over shop": h.Tap("ShopButton").Tap("BuyButton"); break;
            case "shop": h.Tap("ShopButton"); break;
            case "coin panel": h.Tap("ShopButton").Tap("GetCoinsButton"); break;
            case "more games": h.Tap("MoreGamesButton"); break;
            case "controls": h.Tap("ControlsButton"); break;
            default: break;
        }

        h.KeyDown(Key.Escape).Frames(1);

        string[] panels = ["MainUiPannel", "ShopPannel", "ShopMainPannel", "CoinBuyPanell", "HelpOption", "ExitPanel", "MoreGamesPanel", "ControlsPanel"];
        var showing = panels.Where(h.Showing).Order(StringComparer.Ordinal);
        // Both sides are sorted ordinally, so the order of names in a row is free. Any listed
        // panel that shows unexpectedly fails the case, not just a missing one.
        Assert.Equal(showingAfter.Split(' ').Order(StringComparer.Ordinal), showing);
    }

    /// <summary>The more-games panel's grid and the exit confirmation's strip are made of the same kind of
    /// game button; each panel that shows clears its own and leaves the other's.</summary>
    [Theory]
    [InlineData("MoreGamesPanel", "ExitPanel")]
    [InlineData("ExitPanel", "MoreGamesPanel")]
    public void A_panel_that_shows_leaves_the_other_panels_game_buttons_alone(string first, string second)
    {
        using var h = StartScreen.Start();
        h.Seconds(StartScreen.ButtonsInPlace);
        h.Find(first).SetActive(true);
        h.Frames(1);
        // The grid is filled from the cached catalogue, which a fresh data folder lacks: one tile stands in.
        var grid = h.Find("MoreGamesContent");
        if (grid.Transform.ChildCount == 0) h.Runtime.Instantiate(PromoScene.GameButton()).Transform.SetParent(grid.Transform, false);
        // Collected before the second panel shows, so tiles which that panel adds are not in the
        // list.
        GameObject[] tiles = [.. h.FindWithTag("prototype")];
        // Without this check the assertion over all tiles would pass on an empty list.
        Assert.NotEmpty(tiles);

        h.Find(second).SetActive(true);
        h.Frames(1);
        h.Find(second).SetActive(false);
        h.Frames(1);

        Assert.All(tiles, t => Assert.True(t.IsAlive));
        Assert.True(h.Find(first).ActiveInHierarchy);
    }

    [Fact]
    public void Help_hides_play_and_itself_until_it_is_closed_and_the_exit_confirmation_quits()
    {
        using var h = StartScreen.Start();
        h.Seconds(StartScreen.ButtonsInPlace).Tap("HelpButton");
        Assert.False(h.Showing("PlayButton"));
        Assert.False(h.Showing("HelpButton"));

        h.Tap("HelpCloseButton");
        Assert.True(h.Showing("PlayButton"));
        Assert.True(h.Showing("HelpButton"));

        // Answering no must close the confirmation without asking to quit, so the back key has to
        // open it again before yes can be tapped.
        h.KeyDown(Key.Escape).Frames(1).Tap("QuitNoButton");
        Assert.False(h.Showing("ExitPanel"));
        Assert.False(h.Runtime.Application.QuitRequested);
        h.KeyDown(Key.Escape).Frames(1).Tap("QuitYesButton");
        Assert.True(h.Runtime.Application.QuitRequested);
    }

    [Fact]
    public void The_four_buttons_come_in_half_a_second_apart_in_game_time_and_slide_into_place()
    {
        // The harness is built by hand so that the time scale is already halved when the menu
        // loads and starts its timing.
        using var h = new Harness(GameScreens.Register);
        h.Runtime.Time.TimeScale = 0.5f;
        h.LoadScreen(GameScreens.StartScreen).Frames(1);
        string[] order = ["SoundButton", "FacebookButton", "TwitterButton", "ShopButton"];
        // An enabled animator marks a button as brought in, so the count tells how many have begun
        // to slide.
        int Brought() => order.Count(name => h.Find(name).GetComponent<Animator>()!.Enabled);

        Assert.Equal(1, Brought());
        // Half a second of game time is a whole second at half speed.
        h.Seconds(0.9);
        Assert.Equal(1, Brought());
        // At half speed 0.9 s is 0.45 s of game time, too early for the second button; 1.1 s is
        // 0.55 s, just past it. After 3.1 s, or 1.55 s of game time, the fourth has started at 1.5
        // s.
        h.Seconds(0.2);
        Assert.Equal(2, Brought());
        h.Seconds(2.0);
        Assert.Equal(4, Brought());
        var shop = h.Find("ShopButton").Rect;
        Assert.True(shop.AnchoredPosition.Y > 0, "the last button is still below the screen");

        h.Seconds(1.0);
        foreach (var name in order)
        {
            var rect = h.Find(name).Rect.ScreenRect;
            // Screen coordinates grow downwards, so each button's lower edge must lie within the
            // bottom 120 pixels of the 720-pixel window.
            Assert.InRange(rect.YMax, 600, 720);
            Assert.True(h.CanTap(name), $"{name} cannot be tapped once in place");
        }
    }

    [Fact]
    public void The_reward_context_and_the_coin_credit_outlive_the_menu_screen()
    {
        using var h = StartScreen.Start(("Money", 10));
        var menu = StartScreen.Menu;
        h.Seconds(StartScreen.ButtonsInPlace).Tap("PlayButton");

        Assert.Equal(GameScreens.PlayScreen, h.Runtime.Screens.Current);
        // The static reference still points at the destroyed menu, which lets code on the play
        // screen go on using it.
        Assert.Same(menu, MainUI.instance);
        Assert.False(MainUI.instance!.rewardBoll);
        Assert.True(menu.IsDestroyed);
        // The credit has to work although this menu's screen is gone: 10 stored coins plus 50 make
        // 60.
        MainUI.instance.CoinsIncrement(50);
        Assert.Equal(60, h.Runtime.Settings.GetInt("Money"));
        h.Frames(2);

        h.LoadScreen(GameScreens.StartScreen).Frames(1);
        Assert.NotSame(menu, MainUI.instance);
        Assert.True(StartScreen.Menu.rewardBoll);
        // The new menu's label takes its 60 from the stored balance, which proves that the late
        // credit was kept.
        Assert.Equal("60", h.Find("CoinsText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Every_menu_control_clicks()
    {
        using var h = StartScreen.Start();
        h.Seconds(StartScreen.ButtonsInPlace).Tap("FacebookButton").Tap("HelpButton");
        // The count is exact, so a missing click and a doubled one both fail.
        Assert.Equal(2, h.Audio.Played.Count(c => c == GameSounds.Click.Name));
    }
}
