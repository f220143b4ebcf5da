namespace SkyQuarry.Game.Leaderboard;

/// <summary>A submission's phase, a line for the player, and the server's last word on it.</summary>
public sealed record SubmissionState(SubmissionPhase Phase, string Text, TicketStatus? Result = null);
