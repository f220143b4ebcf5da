namespace SkyQuarry.Desktop.Clips;

/// <summary>A clip that cannot be made; the message is the player's, and says why.</summary>
internal sealed class ClipException(string message, Exception? inner = null) : Exception(message, inner);
