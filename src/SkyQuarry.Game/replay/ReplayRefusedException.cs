namespace SkyQuarry.Game.Replay;

/// <summary>A replay that cannot be played back right; the message says why, for the player.</summary>
public sealed class ReplayRefusedException(string message, Exception? inner = null) : Exception(message, inner);
