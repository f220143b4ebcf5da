namespace SkyQuarry.Game.Platform;

/// <summary>
/// Makes kill-cam clips of the game being played: each is rendered afresh from the game's replay, away from
/// the game, which plays on meanwhile. The exporter tells the player itself how it went (toasts). Registered
/// by a host that can make clips (the window); without one the game offers no kill-cam.
/// </summary>
public interface IClipExporter
{
    /// <summary>Why no clip can be made here (no ffmpeg), in the player's words; null when one can.</summary>
    string? Unavailable { get; }

    /// <summary>A clip is being made; one at a time.</summary>
    bool Busy { get; }

    /// <summary>Starts making a clip of the last kill in the replay file <paramref name="replay"/>; returns at once.</summary>
    void Export(byte[] replay);

    /// <summary>As <see cref="Export(byte[])"/>, told where the last kill lies as the game found it while it was
    /// played, so that the clip is made without finding it again.</summary>
    void Export(byte[] replay, KillCamSpan? lastKill) => Export(replay);
}
