using SkyQuarry.Engine;

namespace SkyQuarry.Desktop.Platform;

/// <summary>Hands the end of the app events' initialisation to the main thread, once a frame.</summary>
public sealed class AppEventsPump : Behaviour
{
    internal JsonLinesAppEvents? Client;

    protected override void Update() => Client?.Pump();
}
