using SkyQuarry.Engine;
using SkyQuarry.Game.Services;

namespace SkyQuarry.Game.Scenes;

/// <summary>The local notification and the connectivity probe, as the screens carry them.</summary>
internal static class NotifyScene
{
    public const string Title = "The birds are back";

    public const string Text = "Fresh flocks over the quarry. Your rifle is waiting.";

    /// <summary>The notification keeper (it survives and later copies remove themselves) and the menu's probe.</summary>
    public static void StartScreen(Runtime rt)
    {
        var keeper = rt.CreateObject("LocalNotification").AddComponent<LocalNotification>();
        keeper.notificationTitle = Title;
        keeper.notificationText = Text;
        keeper.firstTriggerInSecond = State1.thirtyMinutes;
        keeper.intervalSeconds = State2.oneDay;
        Probe(rt);
    }

    /// <summary>The probe has no caller of its own; a control of the screen may run it.</summary>
    public static FindNet Probe(Runtime rt) => rt.CreateObject("FindNet").AddComponent<FindNet>();
}
