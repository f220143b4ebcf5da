using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using SkyQuarry.CommandLine;
using SkyQuarry.Engine;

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

    public bool Version { get; init; }

    /// <summary>The product and version --version prints.</summary>
    public static string VersionText => $"{ApplicationIdentity.Default.ProductName} promotion server {ApplicationIdentity.Default.Version}";

    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = OptionLine.Parse(Line.Root, args);
        error = OptionLine.FirstError(result, unknownKind: "argument", strayWords: false);
        if (error != null) return null;
        var o = new ServerOptions
        {
            Help = result.GetResult(Line.Help) != null,
            Version = result.GetResult(Line.VersionFlag) != null,
        };
        if (result.GetValue(Line.Port) is int port) o = o with { Port = port };
        if (result.GetValue(Line.Content) is string content) o = o with { ContentPath = content };
        if (!o.Help && !o.Version && !Directory.Exists(o.ContentPath))
        {
            error = $"The content folder {o.ContentPath} does not exist; give one with --content DIR.";
            return null;
        }
        return o;
    }

    /// <summary>Writes the options and what they do, as --help shows them.</summary>
    public static void WriteHelp(TextWriter output) => OptionLine.WriteHelp(Line.Root, output);

    /// <summary>The grammar of the command line; each option reads and checks its own value.</summary>
    private static class Line
    {
        public static readonly HelpOption Help = OptionLine.Help();
        public static readonly VersionOption VersionFlag = new() { Description = "print the server's name and version" };

        public static readonly Option<int?> Port = OptionLine.Value<int?>("--port", "N", $"port to listen on (default {DefaultPort}; 0 takes a free one)",
            (string value, out int? port, out string error) =>
            {
                error = $"--port needs a port number from 0 to 65535, not '{value}'.";
                return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 65535 ? OptionLine.Accept<int?>(n, out port) : OptionLine.Refuse(out port);
            }, readMissingAsEmpty: true);

        public static readonly Option<string?> Content = OptionLine.Value<string?>("--content", "DIR", $"the content folder (default {DefaultContent})",
            (string value, out string? path, out string error) =>
            {
                error = "--content needs a folder.";
                return value.Length > 0 && !value.Contains('\0') ? OptionLine.Accept<string?>(System.IO.Path.GetFullPath(value), out path) : OptionLine.Refuse(out path);
            }, readMissingAsEmpty: true);

        public static readonly RootCommand Root = OptionLine.Root("SkyQuarry.PromoServer", """
            Serves a cross-promotion content folder on 127.0.0.1 only:
              /games/android/crosspromotion/newcrosspromotion/gamespromotion.JSON         the catalogue
              /games/android/crosspromotion/newcrosspromotion/crosspromotionbundle.respack the icon bundle
              /games/android/crosspromotion/videos/NAME.mp4                                the promotion clips
              /games/android/notificationbanner/PACKAGE.webp                               the banners
            "{base}" in the catalogue is replaced by the server's own address as it is served.

            SkyQuarry.PromoServer pack FOLDER OUT.respack makes a resource bundle of every PNG in FOLDER,
            each a sprite named after its file.
            """, Port, Content, VersionFlag, Help);
    }
}
