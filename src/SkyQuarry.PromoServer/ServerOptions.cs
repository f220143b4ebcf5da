/*
 * Turns the server's command line into an immutable record. Parse walks the arguments once from
 * left to right, replaces the record with an altered copy for each option it knows, and stops at
 * the first bad argument with null and an error. The content folder is looked up on disk after the
 * whole line has been read, so a later --content can still replace a missing default.
 */
using System.Globalization;

namespace SkyQuarry.PromoServer;

/// <summary>What the command line asked of the server. Parsing never throws: a bad line gives a one-line error.</summary>
internal sealed record ServerOptions
{
    /// <summary>The port the game's default release settings point at.</summary>
    public const int DefaultPort = 5087;

    /// <summary>The demo content, as seen from the repository's root.</summary>
    public const string DefaultContent = "assets/promo";

    /// <summary>0 asks the system for a free port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Absolute path of the content folder.</summary>
    public string ContentPath { get; init; } = Path.GetFullPath(DefaultContent);

    public bool Help { get; init; }

    /// <summary>
    /// A plain raw string, so "{base}" is printed with its braces. The default port and folder are
    /// typed out here and must be changed together with DefaultPort and DefaultContent.
    /// </summary>
    public const string Usage = """
        Usage: SkyQuarry.PromoServer [options]
               SkyQuarry.PromoServer pack FOLDER OUT.respack

        Serves a cross-promotion content folder on 127.0.0.1 only:
          /games/android/crosspromotion/newcrosspromotion/gamespromotion.JSON         the catalogue
          /games/android/crosspromotion/newcrosspromotion/crosspromotionbundle.respack the icon bundle
          /games/android/crosspromotion/videos/NAME.mp4                                the promotion clips
          /games/android/notificationbanner/PACKAGE.webp                               the banners
        "{base}" in the catalogue is replaced by the server's own address as it is served.

          --port N        port to listen on (default 5087; 0 takes a free one)
          --content DIR   the content folder (default assets/promo)
          --help          show this text

        pack makes a resource bundle of every PNG in FOLDER, each a sprite named after its file.
        """;

    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new ServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits "--port=80" at its first '=' into "--port" and "80". An '=' at index 2, as in
            // "--=x", leaves no name before it, so the argument stays whole and ends up as
            // unknown.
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
                case "--port":
                    {
                        // Taking the next argument advances i, so the loop does not read it again
                        // as an option. "--port=" has an empty inline value, not a null one, and
                        // is refused without looking further.
                        var value = inline ?? (i + 1 < args.Count ? args[++i] : "");
                        // NumberStyles.None admits digits alone, so "-1" and " 80" fail to parse
                        // and no lower bound is needed.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        {
                            error = $"--port needs a port number from 0 to 65535, not '{value}'.";
                            return null;
                        }
                        o = o with { Port = port };
                        break;
                    }
                case "--content":
                    {
                        var value = inline ?? (i + 1 < args.Count ? args[++i] : "");
                        // Checked first because Path.GetFullPath throws on an empty path or a NUL
                        // character.
                        if (value.Length == 0 || value.Contains('\0'))
                        {
                            error = "--content needs a folder.";
                            return null;
                        }
                        o = o with { ContentPath = Path.GetFullPath(value) };
                        break;
                    }
                default:
                    error = $"Unknown argument '{arg}'; --help lists the options.";
                    return null;
            }
        }
        // Help needs no content, so it is given even where the folder is missing.
        if (!o.Help && !Directory.Exists(o.ContentPath))
        {
            error = $"The content folder {o.ContentPath} does not exist; give one with --content DIR.";
            return null;
        }
        return o;
    }
}
