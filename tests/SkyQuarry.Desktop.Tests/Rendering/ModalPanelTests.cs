using SkyQuarry.Engine;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Desktop.Tests.Rendering;

/// <summary>A panel that opens over the menu hides the menu: inside its box, the picture is the same whether
/// the menu's page (its title and its buttons' captions) is there behind it or not.</summary>
[Collection(WindowCollection.Name)]
public class ModalPanelTests(WindowFixture window)
{
    private static readonly (string Panel, string Box)[] Panels =
        [("MoreGamesPanel", "MoreGamesPanelBox"), ("HelpOption", "HelpOptionBox"), ("ExitPanel", "ExitPanelBox"), ("ControlsPanel", "ControlsPanelBox")];

    [WindowFact]
    public void Nothing_of_the_menu_reads_through_a_panel_opened_over_it()
    {
        var clock = new ManualClock();
        var dataPath = Path.Combine(Path.GetTempPath(), "skyquarry-modal-" + Guid.NewGuid().ToString("N"));
        using var rt = new Runtime(new RuntimeOptions
        {
            Clock = clock,
            DataPath = dataPath,
            LogToConsole = false,
            LogToFile = false,
            ScreenWidth = WindowFixture.Width,
            ScreenHeight = WindowFixture.Height,
        });
        try
        {
            GameScreens.Register(rt);
            rt.Screens.LoadNow(GameScreens.StartScreen);
            rt.Frame();
            rt.FindIncludingInactive("LoadingCanvas")!.SetActive(false);
            // Until the bottom row has slid in under the panels.
            for (var i = 0; i < 130; i++)
            {
                clock.Advance(1.0 / 60.0);
                rt.Frame();
            }
            var page = rt.FindIncludingInactive("MainUiPannel")!;
            foreach (var (panel, box) in Panels)
            {
                rt.FindIncludingInactive(panel)!.SetActive(true);
                page.SetActive(true);
                var over = window.Frame(rt, clock);
                page.SetActive(false);
                var alone = window.Frame(rt, clock);
                var differing = Differing(rt, over, alone, box);
                Assert.True(differing == 0, $"{differing} pixels of {panel}'s box change with the menu behind it");
                rt.FindIncludingInactive(panel)!.SetActive(false);
            }
        }
        finally
        {
            if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true);
        }
    }

    private static int Differing(Runtime rt, Picture over, Picture alone, string box)
    {
        // The box's rounded corners let the backdrop show, so only its inside is compared.
        var r = rt.FindIncludingInactive(box)!.Rect.ScreenRect;
        var inset = r.Height * 0.16f;
        var differing = 0;
        for (var y = (int)(r.Y + inset); y < (int)(r.YMax - inset); y++)
        {
            for (var x = (int)(r.X + inset); x < (int)(r.XMax - inset); x++)
            {
                var (a, b) = (over.At(x, y), alone.At(x, y));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 6) differing++;
            }
        }
        return differing;
    }
}
