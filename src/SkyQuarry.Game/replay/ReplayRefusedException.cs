namespace SkyQuarry.Game.Replay;

/// <summary>A replay that cannot be played back right; the message says why, for the player, and
/// <see cref="Refusal"/> says it for code.</summary>
public sealed class ReplayRefusedException(string message, Exception? inner = null, ReplayRefusal refusal = ReplayRefusal.Damaged) : Exception(message, inner)
{
    public ReplayRefusedException(string message, ReplayRefusal refusal) : this(message, null, refusal)
    {
    }

    public ReplayRefusal Refusal { get; } = refusal;
}
