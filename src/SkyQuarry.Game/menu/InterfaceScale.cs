using SkyQuarry.Engine;

namespace SkyQuarry.Game.Menu;

/// <summary>
/// The player's interface size, 100% to 200% in steps of 25, kept in the settings under
/// <see cref="SettingsKey"/>. Panels grow with it only as far as the window lets them: every panel stays
/// inside the window whatever the size and the window's resolution.
/// </summary>
public static class InterfaceScale
{
    public const string SettingsKey = "InterfaceScale";

    public const int MinPercent = 100;

    public const int MaxPercent = 200;

    public const int StepPercent = 25;

    /// <summary>The stored size; a missing or out-of-range value reads as the nearest size allowed.</summary>
    public static int Percent(Runtime rt)
    {
        var stored = rt.Settings.HasKey(SettingsKey) ? rt.Settings.GetInt(SettingsKey) : MinPercent;
        return Math.Clamp(stored, MinPercent, MaxPercent);
    }

    /// <summary>Stores a size, clamped to the allowed range and rounded to a step.</summary>
    public static int Set(Runtime rt, int percent)
    {
        var stepped = (int)MathF.Round(Math.Clamp(percent, MinPercent, MaxPercent) / (float)StepPercent) * StepPercent;
        rt.Settings.SetInt(SettingsKey, stepped);
        return stepped;
    }

    /// <summary>The size as a factor, 1 to 2.</summary>
    public static float Factor(Runtime rt) => Percent(rt) / 100f;
}
