using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using SkyQuarry.CommandLine;
using SkyQuarry.Engine;
using static SkyQuarry.CommandLine.OptionLine;

namespace SkyQuarry.Desktop;

/// <summary>What the command line asked of the host. Parsing never throws: a bad line gives a one-line error.</summary>
internal sealed record HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // Larger than any monitor; a typo such as 12800x720 is caught instead of asking the driver for it.
    private const int MaxSide = 16384;
    /// <summary>
    /// Both bounds are inclusive and apply to what --size accepts, not to the window afterwards:
    /// DesktopWindow.Open sets its own, larger minimum of 320 by 180 once the window exists.
    /// </summary>
    private const int MinSide = 64;

    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file the last frame is written to before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Parse refuses this together with ScreenshotPath or Fullscreen, so a host that sees it set
    /// need not consider either.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Absolute data folder; null for the default one.</summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// GameSession tests this before Online, so it wins if both are set. Parse never returns both,
    /// but a seeded headless run sets this one itself on a copy of the options, which keeps such a
    /// run off the network even when --online was given.
    /// </summary>
    public bool Offline { get; init; }

    /// <summary>Count the network as reachable whatever the machine's interfaces report.</summary>
    public bool Online { get; init; }

    /// <summary>
    /// Used without a window too: GameSession hands the size to the runtime as its screen size, so
    /// a headless game is laid out for the same dimensions.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>
    /// Width and Height still count when this is set: DesktopWindow.Open creates the window at that
    /// size first and switches to full screen afterwards.
    /// </summary>
    public bool Fullscreen { get; init; }

    /// <summary>
    /// Only a flag: parsing goes on after --help, so a later bad argument still gives an error
    /// instead of options, and the caller has to look at this before starting a game.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Print <see cref="VersionText"/> and play nothing.</summary>
    public bool Version { get; init; }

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

    /// <summary>The product and version --version prints.</summary>
    public static string VersionText => $"{ApplicationIdentity.Default.ProductName} {ApplicationIdentity.Default.Version}";

    /// <summary>Reads the command line; on failure <paramref name="error"/> says what was wrong, in one line.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        foreach (var arg in args)
        {
            // The parser would hand "yes" of --offline=yes on as a stray argument; say what was meant instead.
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 && Line.Flags.Contains(arg[..eq]))
            {
                error = $"{arg[..eq]} takes no value.";
                return null;
            }
        }

        var result = OptionLine.Parse(Line.Root, args);
        error = OptionLine.FirstError(result, unknownKind: "option", strayWords: true);
        if (error != null) return null;

        var o = new HostOptions
        {
            Help = result.GetResult(Line.Help) != null,
            Version = result.GetResult(Line.VersionFlag) != null,
            Headless = result.GetValue(Line.Headless),
            Offline = result.GetValue(Line.Offline),
            Online = result.GetValue(Line.Online),
            Fullscreen = result.GetValue(Line.Fullscreen),
            Frames = result.GetValue(Line.Frames),
            ScreenshotPath = result.GetValue(Line.Screenshot),
            ReplayPath = result.GetValue(Line.Replay),
            DataDir = result.GetValue(Line.DataDir),
            Seed = result.GetValue(Line.Seed),
            Seconds = result.GetValue(Line.Seconds),
            ShootEvery = result.GetValue(Line.ShootEvery),
            Settings = result.GetValue(Line.Set) ?? [],
            RenderClip = result.GetValue(Line.RenderClip),
            ClipOut = result.GetValue(Line.ClipOut),
            ClipKill = result.GetValue(Line.Kill),
            FollowClip = result.GetValue(Line.FollowClip),
        };
        if (result.GetValue(Line.Size) is var (w, h)) o = o with { Width = w, Height = h };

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

    /// <summary>Writes the options and what they do, as --help shows them.</summary>
    public static void WriteHelp(TextWriter output) => OptionLine.WriteHelp(Line.Root, output);

    /// <summary>The grammar of the command line; the values are read and checked as the options are parsed.</summary>
    private static class Line
    {
        public static readonly HelpOption Help = OptionLine.Help();
        public static readonly VersionOption VersionFlag = new() { Description = "print the game's name and version" };
        public static readonly Option<bool> Headless = Flag("--headless", "run the game without a window: no drawing, no sound");
        public static readonly Option<bool> Offline = Flag("--offline", "behave as if there were no network");
        public static readonly Option<bool> Online = Flag("--online", "count the network as reachable (where the interfaces say otherwise)");
        public static readonly Option<bool> Fullscreen = Flag("--fullscreen", "start in full screen (F11 switches)");

        public static readonly Option<(int, int)?> Size = Value<(int, int)?>("--size", "WxH", "window size in pixels (default 1280x720)",
            (string value, out (int, int)? size, out string error) =>
            {
                var ok = TryParseSize(value, out var w, out var h);
                size = ok ? (w, h) : null;
                error = $"--size needs WIDTHxHEIGHT in pixels, each {MinSide} to {MaxSide}, such as 1600x900, not '{value}'.";
                return ok;
            });

        public static readonly Option<string?> DataDir = Value<string?>("--data-dir", "DIR", "keep settings, logs, downloads and screenshots in DIR",
            (string value, out string? path, out string error) =>
            {
                error = $"--data-dir: '{value}' is not a usable folder name.";
                if (!TryFullPath(value, out var full)) return Refuse(out path);
                if (File.Exists(full))
                {
                    error = $"--data-dir: '{value}' is a file, not a folder.";
                    return Refuse(out path);
                }
                path = full;
                return true;
            });

        public static readonly Option<int?> Frames = Value<int?>("--frames", "N", "quit after N frames",
            (string value, out int? frames, out string error) =>
            {
                error = $"--frames needs a whole number of frames of at least 1, not '{value}'.";
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1) return Refuse(out frames);
                frames = n;
                return true;
            });

        public static readonly Option<string?> Screenshot = Value<string?>("--screenshot", "FILE", "write the last frame to FILE as PNG before quitting",
            (string value, out string? path, out string error) =>
            {
                error = $"--screenshot: '{value}' is not a usable file name.";
                if (!TryFullPath(value, out var full)) return Refuse(out path);
                if (Directory.Exists(full))
                {
                    error = $"--screenshot: '{value}' is a folder; give a file name such as shot.png.";
                    return Refuse(out path);
                }
                path = full;
                return true;
            });

        public static readonly Option<int?> Seed = Value<int?>("--seed", "N",
            "seed the game's random draws; with --headless the game runs on a fixed frame time as fast as it can and prints a digest of the end",
            (string value, out int? seed, out string error) =>
            {
                error = $"--seed needs a whole number, not '{value}'.";
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return Refuse(out seed);
                seed = n;
                return true;
            });

        public static readonly Option<double?> Seconds = SecondsOption("--seconds", "quit after S seconds (of game clock with --seed and --headless)");

        public static readonly Option<double?> ShootEvery = SecondsOption("--shoot-every",
            "a scripted player fires at the nearest bird every S seconds and replays after each game over");

        public static readonly Option<string?> Replay = Value<string?>("--replay", "FILE",
            "play back a recorded game (the data folder's replays/) in the window, or with --headless as fast as it can, and print its digest",
            (string value, out string? path, out string error) =>
            {
                error = $"--replay: '{value}' is not a usable file name.";
                return TryFullPath(value, out var full) ? Accept(full, out path) : Refuse(out path);
            });

        public static readonly Option<IReadOnlyList<KeyValuePair<string, string>>?> Set = Repeated("--set", "KEY=VALUE",
            "a release setting, such as Promotion:BaseUrl=http://127.0.0.1:5087 (repeatable; over releasesettings.json and SKYQUARRY_ variables)",
            (string value, out KeyValuePair<string, string> setting, out string error) =>
            {
                error = $"--set needs Section:Key=Value, such as Promotion:BaseUrl=http://127.0.0.1:5087, not '{value}'.";
                var split = value.IndexOf('=', StringComparison.Ordinal);
                var key = split > 0 ? value[..split].Trim() : "";
                setting = new(key, split > 0 ? value[(split + 1)..] : "");
                return key.Length > 0 && !key.Split(':').Any(part => part.Trim().Length == 0);
            });

        public static readonly Option<string?> RenderClip = ClipFile("--render-clip", "FILE",
            "render the last kill of the replay FILE as a kill-cam clip (MP4, 1280x720, 60 frames a second) in a hidden window, with --out");

        public static readonly Option<string?> ClipOut = ClipFile("--out", "FILE", "the clip --render-clip writes; it must not exist yet");

        public static readonly Option<(int First, int Shot)?> Kill = Value<(int First, int Shot)?>("--kill", "FIRST:SHOT",
            "with --render-clip: the frames its kill-cam starts at and its shot was fired in, as the recording game found them (checked)",
            (string value, out (int First, int Shot)? kill, out string error) =>
            {
                error = $"--kill needs FIRST:SHOT, two frame numbers with FIRST no later than SHOT, not '{value}'.";
                var parts = value.Split(':');
                if (parts.Length != 2
                    || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var shot)
                    || shot < first)
                {
                    return Refuse(out kill);
                }
                kill = (first, shot);
                return true;
            });

        public static readonly Option<bool> FollowClip = Flag("--follow-clip",
            "follow a game being played, fed on standard input by the window, and render its kill-cam when asked (the window starts this itself)");

        /// <summary>The switches that take no value, by every name they have.</summary>
        public static readonly HashSet<string> Flags = ["--help", "--version", "--headless", "--offline", "--online", "--fullscreen", "--follow-clip"];

        public static readonly RootCommand Root = OptionLine.Root("SkyQuarry.Desktop",
            "Sky Quarry, a first-person sniper game: aim through the scope and shoot the birds.",
            Size, Fullscreen, DataDir, Offline, Online, Frames, Screenshot, Headless, Seed, Seconds, ShootEvery, Replay, Set, RenderClip, ClipOut, Kill, FollowClip, VersionFlag, Help);

        private static Option<double?> SecondsOption(string name, string description) => Value<double?>(name, "S", description,
            (string value, out double? seconds, out string error) =>
            {
                error = $"{name} needs a number of seconds above 0, such as 2.5, not '{value}'.";
                if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 1e7)
                {
                    return Refuse(out seconds);
                }
                seconds = s;
                return true;
            });

        private static Option<string?> ClipFile(string name, string helpName, string description) => Value<string?>(name, helpName, description,
            (string value, out string? path, out string error) =>
            {
                error = $"{name}: '{value}' is not a usable file name.";
                return TryFullPath(value, out var full) && !Directory.Exists(full) ? Accept(full, out path) : Refuse(out path);
            });
    }

    /// <summary>
    /// For 1280x720 the separator is at 4, giving 1280 and 720. A missing number on either side
    /// fails, and so does 1x2x3, whose right half 2x3 is not all digits. On failure the out values
    /// may hold a rejected number, so use them only when this returns true.
    /// </summary>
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

    /// <summary>
    /// Relative names are resolved against the current folder at parse time, so the stored path
    /// holds even if that folder changes later. Names the platform rejects give false instead of an
    /// exception, which keeps Parse from throwing.
    /// </summary>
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
