namespace SkyQuarry.Game.Leaderboard;

/// <summary>Where a submitted game stands, as the game-over panel tells it.</summary>
public enum SubmissionPhase
{
    /// <summary>In the data folder, not yet taken by the server (offline, server down, no name yet).</summary>
    Waiting,

    /// <summary>Taken by the server, which is playing it back.</summary>
    Verifying,

    Verified,

    Refused,
}
