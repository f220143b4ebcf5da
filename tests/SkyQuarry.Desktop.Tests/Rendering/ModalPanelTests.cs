using SkyQuarry.Engine;
using SkyQuarry.Engine.Net;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Desktop.Tests.Rendering;

/// <summary>A panel that opens over the menu hides the menu: inside its box, the picture is the same whether
/// the menu's page (its title and its buttons' captions) is there behind it or not.</summary>
[Collection(WindowCollection.Name)]
public class ModalPanelTests(WindowFixture window)
{
    private static readonly (string Panel, string Box)[] Panels =
        [("MoreGamesPanel", "MoreGamesPanelBox"), ("HelpOption", "HelpOptionBox"), ("ExitPanel", "ExitPanelBox"), ("ControlsPanel", "ControlsPanelBox"), ("SettingsPanel", "SettingsPanelBox")];

    [WindowFact]
    public void Nothing_of_the_menu_reads_through_a_panel_opened_over_it()
    {
        var clock = new ManualClock();
        var dataPath = Path.Combine(Path.GetTempPath(), "skyquarry-modal-" + Guid.NewGuid().ToString("N"));
        // Offline, the more-games list waits the same way on every run.
        using var rt = WindowFixture.NewRuntime(clock, dataPath, NetworkMode.ForceOffline);
        try
        {
            GameScreens.Register(rt);
            rt.Screens.LoadNow(GameScreens.StartScreen);
            rt.Frame();
            rt.FindIncludingInactive("LoadingCanvas")!.SetActive(false);
            // Until the bottom row has slid in under the panels.
            Frames(rt, clock, 130);
            var page = rt.FindIncludingInactive("MainUiPannel")!;
            foreach (var (panel, box) in Panels)
            {
                rt.FindIncludingInactive(panel)!.SetActive(true);
                page.SetActive(true);
                // Until the panel shows what it shows while it waits (the more-games list says it is loading).
                Frames(rt, clock, 10);
                var over = window.Frame(rt, clock);
                page.SetActive(false);
                var alone = window.Frame(rt, clock);
                var r = rt.FindIncludingInactive(box)!.Rect.ScreenRect;
                var differing = Differing(over, alone, r);
                Assert.True(differing == 0, $"{differing} pixels of {panel}'s box change with the menu behind it");
                rt.FindIncludingInactive(panel)!.SetActive(false);
            }
        }
        finally
        {
            if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true);
        }
    }

    private static void Frames(Runtime rt, ManualClock clock, int count)
    {
        for (var i = 0; i < count; i++)
        {
            clock.Advance(1.0 / 60.0);
            rt.Frame();
        }
    }

    private static int Differing(Picture over, Picture alone, Rect r)
    {
        // The box's rounded corners let the backdrop show, so only its inside is compared.
        var inset = r.Height * 0.16f;
        var differing = 0;
        for (var y = (int)(r.Y + inset); y < (int)(r.YMax - inset); y++)
        {
            for (var x = (int)(r.X + inset); x < (int)(r.XMax - inset); x++)
            {
                var (a, b) = (over.At(x, y), alone.At(x, y));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 2) differing++;
            }
        }
        return differing;
    }
}
