using System.Globalization;

namespace SkyQuarry.Desktop;

/// <summary>What the command line asked of the host. Parsing never throws: a bad line gives a one-line error.</summary>
internal sealed record HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // Larger than any monitor; a typo such as 12800x720 is caught instead of asking the driver for it.
    private const int MaxSide = 16384;
    private const int MinSide = 64;

    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file the last frame is written to before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }

    /// <summary>Absolute data folder; null for the default one.</summary>
    public string? DataDir { get; init; }

    public bool Offline { get; init; }

    /// <summary>Count the network as reachable whatever the machine's interfaces report.</summary>
    public bool Online { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    public bool Help { get; init; }

    /// <summary>Seed of the game's random source. Without a window it also runs the game on a manual clock, a
    /// fixed frame time, as fast as the machine allows.</summary>
    public int? Seed { get; init; }

    /// <summary>Quit after this many seconds of the host's clock.</summary>
    public double? Seconds { get; init; }

    /// <summary>A scripted player fires at the nearest bird every this many seconds of game time.</summary>
    public double? ShootEvery { get; init; }

    /// <summary>A recorded game to play back instead of playing.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Release settings given with --set, in order: configuration keys (Section:Key) and their values.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    /// <summary>A replay whose last kill is rendered as a kill-cam clip into <see cref="ClipOut"/>, in a hidden window.</summary>
    public string? RenderClip { get; init; }

    /// <summary>The MP4 file <see cref="RenderClip"/> writes.</summary>
    public string? ClipOut { get; init; }

    /// <summary>Where the game that recorded <see cref="RenderClip"/> saw its last kill: the frames (from 0) its
    /// clip starts at and its shot was fired in. The clip is then made in one playback, which checks it.</summary>
    public (int First, int Shot)? ClipKill { get; init; }

    /// <summary>Follow the game a window is playing (its frames come on standard input) and render its kill-cam
    /// when told: the window starts the game's executable so beside each recorded game.</summary>
    public bool FollowClip { get; init; }

    public const string Usage = """
        Usage: SkyQuarry.Desktop [options]

          --size WxH          window size in pixels (default 1280x720)
          --fullscreen        start in full screen (F11 switches)
          --data-dir DIR      keep settings, logs, downloads and screenshots in DIR
          --offline           behave as if there were no network
          --online            count the network as reachable (where the interfaces say otherwise)
          --frames N          quit after N frames
          --screenshot FILE   write the last frame to FILE as PNG before quitting
          --headless          run the game without a window: no drawing, no sound
          --seed N            seed the game's random draws; with --headless the game runs on a
                              fixed frame time as fast as it can and prints a digest of the end
          --seconds S         quit after S seconds (of game clock with --seed and --headless)
          --shoot-every S     a scripted player fires at the nearest bird every S seconds and
                              replays after each game over
          --replay FILE       play back a recorded game (the data folder's replays/) in the window,
                              or with --headless as fast as it can, and print its digest
          --set KEY=VALUE     a release setting, such as Promotion:BaseUrl=http://127.0.0.1:5087
                              (repeatable; over releasesettings.json and SKYQUARRY_ variables)
          --render-clip FILE  render the last kill of the replay FILE as a kill-cam clip (MP4,
                              1280x720, 60 frames a second) in a hidden window, with --out
          --out FILE          the clip --render-clip writes; it must not exist yet
          --kill FIRST:SHOT   with --render-clip: the frames its kill-cam starts at and its shot
                              was fired in, as the recording game found them (checked)
          --follow-clip       follow a game being played, fed on standard input by the window,
                              and render its kill-cam when asked (the window starts this itself)
          --help              show this text
        """;

    /// <summary>Reads the command line; on failure <paramref name="error"/> says what was wrong, in one line.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--follow-clip":
                    o = o with { FollowClip = true };
                    break;
                case "--offline":
                    o = o with { Offline = true };
                    break;
                case "--online":
                    o = o with { Online = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--frames":
                    {
                        if (!TakeValue(args, ref i, arg, inline, out var value, out error)) return null;
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        {
                            error = $"--frames needs a whole number of frames of at least 1, not '{value}'.";
                            return null;
                        }
                        o = o with { Frames = n };
                        break;
                    }
                case "--screenshot":
                    {
                        if (!TakeValue(args, ref i, arg, inline, out var value, out error)) return null;
                        if (!TryFullPath(value, out var path))
                        {
                            error = $"--screenshot: '{value}' is not a usable file name.";
                            return null;
                        }
                        if (Directory.Exists(path))
                        {
                            error = $"--screenshot: '{value}' is a folder; give a file name such as shot.png.";
                            return null;
                        }
                        o = o with { ScreenshotPath = path };
                        break;
                    }
                case "--replay":
                    {
                        if (!TakeValue(args, ref i, arg, inline, out var value, out error)) return null;
                        if (!TryFullPath(value, out var path))
                        {
                            error = $"--replay: '{value}' is not a usable file name.";
                            return null;
                        }
                        o = o with { ReplayPath = path };
                        break;
                    }
                case "--data-dir":
                    {
                        if (!TakeValue(args, ref i, arg, inline, out var value, out error)) return null;
                        if (!TryFullPath(value, out var path))
                        {
                            error = $"--data-dir: '{value}' is not a usable folder name.";
                            return null;
                        }
                        if (File.Exists(path))
                        {
                            error = $"--data-dir: '{value}' is a file, not a folder.";
                            return null;
                        }
                        o = o with { DataDir = path };
                        break;
                    }
                case "--seed":
                    {
                        if (!TakeValue(args, ref i, arg, inline, out var value, out error)) return null;
                        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        {
                            error = $"--seed needs a whole number, not '{value}'.";
                            return null;
                        }
                        o = o with { Seed = seed };
                        break;
                    }
                case "--seconds":
                case "--shoot-every":
                    {
                        if (!TakeValue(args, ref i, arg, inline, out var value, out error)) return null;
                        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || seconds > 1e7)
                        {
                            error = $"{arg} needs a number of seconds above 0, such as 2.5, not '{value}'.";
                            return null;
                        }
                        o = arg == "--seconds" ? o with { Seconds = seconds } : o with { ShootEvery = seconds };
                        break;
                    }
                case "--set":
                    {
                        if (!TakeValue(args, ref i, arg, inline, out var value, out error)) return null;
                        var split = value.IndexOf('=', StringComparison.Ordinal);
                        var key = split > 0 ? value[..split].Trim() : "";
                        if (key.Length == 0 || key.Split(':').Any(part => part.Trim().Length == 0))
                        {
                            error = $"--set needs Section:Key=Value, such as Promotion:BaseUrl=http://127.0.0.1:5087, not '{value}'.";
                            return null;
                        }
                        o = o with { Settings = [.. o.Settings, new(key, value[(split + 1)..])] };
                        break;
                    }
                case "--size":
                    {
                        if (!TakeValue(args, ref i, arg, inline, out var value, out error)) return null;
                        if (!TryParseSize(value, out var w, out var h))
                        {
                            error = $"--size needs WIDTHxHEIGHT in pixels, each {MinSide} to {MaxSide}, such as 1600x900, not '{value}'.";
                            return null;
                        }
                        o = o with { Width = w, Height = h };
                        break;
                    }
                case "--kill":
                    {
                        if (!TakeValue(args, ref i, arg, inline, out var value, out error)) return null;
                        var parts = value.Split(':');
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var shot)
                            || shot < first)
                        {
                            error = $"--kill needs FIRST:SHOT, two frame numbers with FIRST no later than SHOT, not '{value}'.";
                            return null;
                        }
                        o = o with { ClipKill = (first, shot) };
                        break;
                    }
                case "--render-clip":
                case "--out":
                    {
                        if (!TakeValue(args, ref i, arg, inline, out var value, out error)) return null;
                        if (!TryFullPath(value, out var path) || Directory.Exists(path))
                        {
                            error = $"{arg}: '{value}' is not a usable file name.";
                            return null;
                        }
                        o = arg == "--render-clip" ? o with { RenderClip = path } : o with { ClipOut = path };
                        break;
                    }
                default:
                    error = arg.StartsWith('-')
                        ? $"Unknown option '{arg}'; --help lists the options."
                        : $"Unexpected argument '{arg}'; --help lists the options.";
                    return null;
            }
            if (inline != null && arg is "--help" or "--headless" or "--follow-clip" or "--offline" or "--online" or "--fullscreen")
            {
                error = $"{arg} takes no value.";
                return null;
            }
        }

        if (o.Offline && o.Online)
        {
            error = "--offline and --online contradict each other.";
            return null;
        }
        if (o.Headless && o.ScreenshotPath != null)
        {
            error = "--screenshot needs a window and cannot be used with --headless.";
            return null;
        }
        if ((o.RenderClip == null) != (o.ClipOut == null))
        {
            error = "--render-clip and --out go together: the replay to render and the clip to write.";
            return null;
        }
        if (o.ClipKill != null && o.RenderClip == null)
        {
            error = "--kill says where a --render-clip replay's kill is and needs --render-clip.";
            return null;
        }
        if (o.Headless && o.Fullscreen)
        {
            error = "--fullscreen needs a window and cannot be used with --headless.";
            return null;
        }
        return o;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string? error)
    {
        error = null;
        if (inline != null)
        {
            value = inline;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
        }
        else
        {
            value = "";
        }
        if (value.Length == 0)
        {
            error = $"{name} needs a value; --help lists the options.";
            return false;
        }
        return true;
    }

    private static bool TryParseSize(string value, out int w, out int h)
    {
        w = h = 0;
        var x = value.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == value.Length - 1) return false;
        return int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= MinSide and <= MaxSide
            && h is >= MinSide and <= MaxSide;
    }

    private static bool TryFullPath(string value, out string path)
    {
        path = "";
        if (value.Contains('\0')) return false;
        try
        {
            path = Path.GetFullPath(value);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
