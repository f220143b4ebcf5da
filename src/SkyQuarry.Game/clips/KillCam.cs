using SkyQuarry.Engine;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Game.Clips;

/// <summary>
/// The kill-cam control, behind the game-over panel's "Save kill-cam" and the window's F9: it hands the
/// replay of the game on the play screen to the host's clip exporter, or tells the player why not.
/// </summary>
public static class KillCam
{
    public const string NoKill = "No kill to save: no bird has been hit in this game";

    public const string NotInAGame = "Kill-cams are saved during a game";

    public const string NoReplays = "Kill-cams are made from the game's replay, and this game is not recorded";

    public const string AlreadyRendering = "A kill-cam is rendering already";

    /// <summary>Starts a clip of the last kill of the game being played. Returns what the player was told
    /// instead (also as a toast), or null when the clip is under way or clips are off.</summary>
    public static string? Save(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var exporter = Locator.Clips(rt);
        if (exporter == null) return null;
        var replay = Replay(exporter, rt, out var refusal, out var lastKill);
        if (refusal != null)
        {
            rt.Log.Info($"Kill-cam: {refusal}.");
            Locator.Toasts(rt).ShowLong(refusal);
            return refusal;
        }
        exporter.Export(replay!, lastKill);
        return null;
    }

    private static byte[]? Replay(IClipExporter exporter, Runtime rt, out string? refusal, out KillCamSpan? lastKill)
    {
        lastKill = null;
        refusal = exporter.Unavailable ?? (exporter.Busy ? AlreadyRendering : null);
        if (refusal != null) return null;
        var recorder = GameRecorder.Of(rt);
        if (recorder == null)
        {
            refusal = NoReplays;
            return null;
        }
        // The score counts the kills of this game, which is what its replay holds.
        var ui = GameUI.instance;
        if (ui == null || ui.IsDestroyed || !recorder.Recording) refusal = NotInAGame;
        else if (ui.score <= 0) refusal = NoKill;
        if (refusal != null) return null;
        var replay = recorder.CurrentReplay();
        if (replay == null) refusal = NotInAGame;
        lastKill = recorder.LastKill();
        return replay;
    }
}
