namespace SkyQuarry.Desktop;

/// <summary>A failure of the host that the player can act on; its message is shown as it is, without a trace.</summary>
internal sealed class HostException(string message) : Exception(message);
