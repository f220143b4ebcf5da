using System.Globalization;
using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;
using static SkyQuarry.Engine.Settings.PlayerTextFile;

namespace SkyQuarry.Game.Preferences;

/// <summary>
/// The player's display and sound preferences: the master and effects volumes, full screen, vertical
/// sync and the render scale. One immutable value; the current one is kept in the runtime's services, and putting one in place
/// tells the host what changed. Its text form (<see cref="ToText"/>, <see cref="Parse"/>) is the
/// preferences file's and holds everything the value does, in a fixed order, so equal values give equal texts.
/// The sound switch of the menu is not here: it stays in the settings and silences everything whatever the volumes.
/// </summary>
public sealed class PlayerPreferences : IEquatable<PlayerPreferences>
{
    public const int MaxVolume = 100;

    /// <summary>How far the panel's − and + move a volume, in percent.</summary>
    public const int VolumeStep = 10;

    public const string MasterName = "master_volume";
    public const string EffectsName = "effects_volume";
    public const string FullscreenName = "fullscreen";
    public const string VerticalSyncName = "vsync";
    public const string RenderScaleName = "render_scale";

    /// <summary>The render scale that the host chooses itself, frame by frame, to hold its frame budget.</summary>
    public const int AutoRenderScale = 0;

    /// <summary>The render scales the panel offers, in the order its button goes through them.</summary>
    public static readonly int[] RenderScales = [100, 75, 50, AutoRenderScale];

    /// <summary>The defaults, which are how the game always played: full volume in a window, frames paced by
    /// the game's frame rate alone.</summary>
    public static readonly PlayerPreferences Default = new(MaxVolume, MaxVolume, false, false, 100);

    private PlayerPreferences(int masterVolume, int effectsVolume, bool fullscreen, bool verticalSync, int renderScale)
    {
        MasterVolume = masterVolume;
        EffectsVolume = effectsVolume;
        Fullscreen = fullscreen;
        VerticalSync = verticalSync;
        RenderScale = renderScale;
    }

    /// <summary>Every sound, 0 to <see cref="MaxVolume"/> percent.</summary>
    public int MasterVolume { get; }

    /// <summary>The sounds of play on top of <see cref="MasterVolume"/>, 0 to <see cref="MaxVolume"/> percent.</summary>
    public int EffectsVolume { get; }

    public bool Fullscreen { get; }

    public bool VerticalSync { get; }

    /// <summary>The share of the window's pixels the world is drawn at, in percent (one of <see cref="RenderScales"/>),
    /// or <see cref="AutoRenderScale"/>; the interface is always drawn at the window's own size.</summary>
    public int RenderScale { get; }

    /// <summary>The current preferences of <paramref name="rt"/>; the defaults when none are in place.</summary>
    public static PlayerPreferences Of(Runtime rt) => rt.Services.TryGet<PlayerPreferences>() ?? Default;

    /// <summary>Puts <paramref name="preferences"/> in place for <paramref name="rt"/> without writing them anywhere,
    /// and tells the host what differs from what it was told last (everything, the first time).</summary>
    public static void Use(Runtime rt, PlayerPreferences preferences)
    {
        var before = rt.Services.TryGet<PlayerPreferences>();
        rt.Services.Set(preferences);
        var host = Locator.Host(rt);
        if (before == null || before.Fullscreen != preferences.Fullscreen) host.SetFullscreen(preferences.Fullscreen);
        if (before == null || before.VerticalSync != preferences.VerticalSync) host.SetVerticalSync(preferences.VerticalSync);
        if (before == null || before.MasterVolume != preferences.MasterVolume || before.EffectsVolume != preferences.EffectsVolume)
        {
            host.SetVolumes(preferences.MasterVolume / (float)MaxVolume, preferences.EffectsVolume / (float)MaxVolume);
        }
        if (before == null || before.RenderScale != preferences.RenderScale) host.SetRenderScale(preferences.RenderScale);
    }

    public PlayerPreferences WithMasterVolume(int percent) => new(Math.Clamp(percent, 0, MaxVolume), EffectsVolume, Fullscreen, VerticalSync, RenderScale);

    public PlayerPreferences WithEffectsVolume(int percent) => new(MasterVolume, Math.Clamp(percent, 0, MaxVolume), Fullscreen, VerticalSync, RenderScale);

    public PlayerPreferences WithFullscreen(bool fullscreen) => new(MasterVolume, EffectsVolume, fullscreen, VerticalSync, RenderScale);

    public PlayerPreferences WithVerticalSync(bool on) => new(MasterVolume, EffectsVolume, Fullscreen, on, RenderScale);

    /// <summary>With the render scale <paramref name="percent"/>, one of <see cref="RenderScales"/>; another value
    /// leaves it as it is.</summary>
    public PlayerPreferences WithRenderScale(int percent) =>
        Array.IndexOf(RenderScales, percent) >= 0 ? new(MasterVolume, EffectsVolume, Fullscreen, VerticalSync, percent) : this;

    /// <summary>The render scale after this one on the panel's button, round to the first again.</summary>
    public PlayerPreferences WithNextRenderScale()
    {
        var i = Array.IndexOf(RenderScales, RenderScale);
        return WithRenderScale(RenderScales[(i + 1) % RenderScales.Length]);
    }

    /// <summary>The next volume a step of the panel gives from <paramref name="percent"/>: the next multiple of
    /// <see cref="VolumeStep"/> in <paramref name="direction"/>, so a value typed into the file joins the steps.</summary>
    public static int StepVolume(int percent, int direction)
    {
        var next = direction > 0
            ? ((percent / VolumeStep) + 1) * VolumeStep
            : (((percent + VolumeStep - 1) / VolumeStep) - 1) * VolumeStep;
        return Math.Clamp(next, 0, MaxVolume);
    }

    /// <summary>The preferences file's text: a comment header that explains the format, then one line per setting.</summary>
    public string ToText()
    {
        var b = new StringBuilder();
        b.Append("# Sky Quarry display and sound. One \"name = value\" a line; a line starting with # is a comment.\n");
        b.Append("# The game writes this file when you change a setting in the game; you may also edit it while the game is closed.\n");
        b.Append(CultureInfo.InvariantCulture, $"# {MasterName}, {EffectsName}: 0 to {MaxVolume} (percent). Effects are the sounds of play; master is every sound.\n");
        b.Append(CultureInfo.InvariantCulture, $"# {FullscreenName}, {VerticalSyncName}: on or off. F11 switches full screen too.\n");
        b.Append(CultureInfo.InvariantCulture, $"# {RenderScaleName}: 100, 75 or 50 (percent of the window's pixels the world is drawn at), or auto to hold the frame rate.\n");
        b.Append(CultureInfo.InvariantCulture, $"{MasterName} = {MasterVolume}\n");
        b.Append(CultureInfo.InvariantCulture, $"{EffectsName} = {EffectsVolume}\n");
        b.Append(CultureInfo.InvariantCulture, $"{FullscreenName} = {Switch(Fullscreen)}\n");
        b.Append(CultureInfo.InvariantCulture, $"{VerticalSyncName} = {Switch(VerticalSync)}\n");
        b.Append(CultureInfo.InvariantCulture, $"{RenderScaleName} = {RenderScaleText(RenderScale)}\n");
        return b.ToString();
    }

    /// <summary>
    /// Reads the preferences file's text. What cannot be used is told to <paramref name="warn"/>, one line
    /// each, in the order of the file's lines, and keeps its default: a line that is no "name = value", an
    /// unknown name, a repeated name (the first counts) and a value that does not fit. Never throws for any text.
    /// </summary>
    public static PlayerPreferences Parse(string text, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(warn);
        var result = Default;
        foreach (var (lineNumber, name, value) in Entries(text, (_, note) => warn(note)))
        {
            if (name.Equals(MasterName, StringComparison.OrdinalIgnoreCase) || name.Equals(EffectsName, StringComparison.OrdinalIgnoreCase))
            {
                var master = name.Equals(MasterName, StringComparison.OrdinalIgnoreCase);
                if (TryParseVolume(value, out var percent)) result = master ? result.WithMasterVolume(percent) : result.WithEffectsVolume(percent);
                else warn($"line {lineNumber}: {(master ? MasterName : EffectsName)} {Quote(value)} is not a whole number from 0 to {MaxVolume}; it stays {MaxVolume}");
            }
            else if (name.Equals(FullscreenName, StringComparison.OrdinalIgnoreCase) || name.Equals(VerticalSyncName, StringComparison.OrdinalIgnoreCase))
            {
                var fullscreen = name.Equals(FullscreenName, StringComparison.OrdinalIgnoreCase);
                if (TryParseSwitch(value, out var on)) result = fullscreen ? result.WithFullscreen(on) : result.WithVerticalSync(on);
                else warn($"line {lineNumber}: {(fullscreen ? FullscreenName : VerticalSyncName)} {Quote(value)} is neither on nor off; it stays off");
            }
            else if (name.Equals(RenderScaleName, StringComparison.OrdinalIgnoreCase))
            {
                if (TryParseRenderScale(value, out var scale)) result = result.WithRenderScale(scale);
                else warn($"line {lineNumber}: {RenderScaleName} {Quote(value)} is none of 100, 75, 50 and auto; it stays 100");
            }
            else
            {
                warn($"line {lineNumber}: there is no setting {Quote(name)}; it is ignored");
            }
        }
        return result;
    }

    private static bool TryParseVolume(string value, out int percent)
    {
        // "80%" is how the panel shows it, so it reads as well.
        var digits = value.EndsWith('%') ? value[..^1].TrimEnd() : value;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out percent) && percent <= MaxVolume;
    }

    private static bool TryParseRenderScale(string value, out int percent)
    {
        if (value.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            percent = AutoRenderScale;
            return true;
        }
        var digits = value.EndsWith('%') ? value[..^1].TrimEnd() : value;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out percent) && percent != AutoRenderScale && Array.IndexOf(RenderScales, percent) >= 0;
    }

    /// <summary>"100%", "75%", "50%" or "Auto", as the panel shows a render scale.</summary>
    public static string RenderScaleCaption(int percent) =>
        percent == AutoRenderScale ? "Auto" : percent.ToString(CultureInfo.InvariantCulture) + "%";

    private static string RenderScaleText(int percent) =>
        percent == AutoRenderScale ? "auto" : percent.ToString(CultureInfo.InvariantCulture);

    private static string Switch(bool on) => on ? "on" : "off";

    public bool Equals(PlayerPreferences? other) =>
        other is not null && MasterVolume == other.MasterVolume && EffectsVolume == other.EffectsVolume && Fullscreen == other.Fullscreen && VerticalSync == other.VerticalSync
        && RenderScale == other.RenderScale;

    public override bool Equals(object? obj) => Equals(obj as PlayerPreferences);

    public override int GetHashCode() => HashCode.Combine(MasterVolume, EffectsVolume, Fullscreen, VerticalSync, RenderScale);

    public override string ToString() => ToText();
}
