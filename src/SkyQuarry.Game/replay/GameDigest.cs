using System.Globalization;
using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Replay;

/// <summary>
/// One line that sums up how a game on the play screen stands: its frames and clock, the score, lives, whether
/// it is over or paused, the high score, the birds made, where every object of the world is (bit for bit), and the settings. A replay
/// that plays a game back as it was played gives the recorded game's line.
/// </summary>
public static class GameDigest
{
    public static string Of(Runtime rt, int frames, double seconds)
    {
        var ui = GameUI.instance is { IsDestroyed: false } live ? live : null;
        var spawner = rt.FindObjectOfType<BirdSpawn>();
        var paused = GameManager.instance is { IsDestroyed: false, gamePaused: true };
        return string.Create(CultureInfo.InvariantCulture,
            $"game frames={frames} clock={seconds:0.000} time={rt.Time.TimeAsDouble:0.000} score={ui?.score ?? 0} lives={ui?.totalLifes ?? 0} over={(ui?.gameOver ?? false ? 1 : 0)} paused={(paused ? 1 : 0)} best={rt.Settings.GetInt("HS")} birds={spawner?.birdsCreated ?? 0} world={WorldHash(rt):x8} settings={SettingsHash(rt):x8}");
    }

    /// <summary>FNV-1a over the settings in key order, so that the line tells two stores apart.</summary>
    public static uint SettingsHash(Runtime rt)
    {
        var hash = 2166136261u;
        foreach (var (key, value) in rt.Settings.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            foreach (var b in Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{key}={value};")))
            {
                hash = (hash ^ b) * 16777619u;
            }
        }
        return hash;
    }

    /// <summary>FNV-1a over the positions of the screen's scene objects in creation order. Interface objects are
    /// left out: what they show may come from the network, which a replay does not ask again.</summary>
    private static uint WorldHash(Runtime rt)
    {
        var hash = 2166136261u;
        foreach (var o in rt.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy || o.HasRect || o.SurvivesScreenLoad) continue;
            var p = o.Transform.Position;
            hash = Mix(Mix(Mix(hash, BitConverter.SingleToUInt32Bits(p.X)), BitConverter.SingleToUInt32Bits(p.Y)), BitConverter.SingleToUInt32Bits(p.Z));
        }
        return hash;
    }

    private static uint Mix(uint hash, uint value)
    {
        for (var i = 0; i < 4; i++, value >>= 8) hash = (hash ^ (value & 0xFF)) * 16777619u;
        return hash;
    }
}
