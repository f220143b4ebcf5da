using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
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
        var result = Line.Root.Parse(args, Line.Configuration);
        error = Line.FirstError(result);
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
    public static void WriteHelp(TextWriter output) =>
        Line.Root.Parse(["--help"], Line.Configuration).Invoke(new InvocationConfiguration { Output = output });

    /// <summary>The grammar of the command line; each option reads and checks its own value.</summary>
    private static class Line
    {
        public static readonly ParserConfiguration Configuration = new()
        {
            // "@file" would otherwise be read as a file of more options.
            ResponseFileTokenReplacer = null,
            EnablePosixBundling = false,
        };

        public static readonly HelpOption Help = new("--help", "-h") { Description = "show this text" };
        public static readonly VersionOption VersionFlag = new() { Description = "print the server's name and version" };

        public static readonly Option<int?> Port = new("--port")
        {
            HelpName = "N",
            Description = $"port to listen on (default {DefaultPort}; 0 takes a free one)",
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = result =>
            {
                int? port = null;
                foreach (var value in Values(result))
                {
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 65535)
                    {
                        result.AddError($"--port needs a port number from 0 to 65535, not '{value}'.");
                        return null;
                    }
                    port = n;
                }
                return port;
            },
        };

        public static readonly Option<string?> Content = new("--content")
        {
            HelpName = "DIR",
            Description = $"the content folder (default {DefaultContent})",
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = result =>
            {
                string? path = null;
                foreach (var value in Values(result))
                {
                    if (value.Length == 0 || value.Contains('\0'))
                    {
                        result.AddError("--content needs a folder.");
                        return null;
                    }
                    path = Path.GetFullPath(value);
                }
                return path;
            },
        };

        public static readonly RootCommand Root = MakeRoot();

        private static RootCommand MakeRoot()
        {
            var root = new RootCommand("""
                Serves a cross-promotion content folder on 127.0.0.1 only:
                  /games/android/crosspromotion/newcrosspromotion/gamespromotion.JSON         the catalogue
                  /games/android/crosspromotion/newcrosspromotion/crosspromotionbundle.respack the icon bundle
                  /games/android/crosspromotion/videos/NAME.mp4                                the promotion clips
                  /games/android/notificationbanner/PACKAGE.webp                               the banners
                "{base}" in the catalogue is replaced by the server's own address as it is served.

                SkyQuarry.PromoServer pack FOLDER OUT.respack makes a resource bundle of every PNG in FOLDER,
                each a sprite named after its file.
                """);
            // The library's own help and version options are replaced by ones that say what they do here; no
            // directives, so that an argument such as "[diagram]" is an argument.
            root.Options.Clear();
            root.Directives.Clear();
            root.Options.Add(Port);
            root.Options.Add(Content);
            root.Options.Add(VersionFlag);
            root.Options.Add(Help);
            root.HelpName = "SkyQuarry.PromoServer";
            return root;
        }

        /// <summary>The value of each use of the option, in order; a use without one counts as an empty value.</summary>
        private static List<string> Values(ArgumentResult result)
        {
            var values = result.Tokens.Select(token => token.Value).ToList();
            for (var missing = ((OptionResult)result.Parent!).IdentifierTokenCount - values.Count; missing > 0; missing--) values.Add("");
            return values;
        }

        /// <summary>The first thing wrong with the line, in one line, or null.</summary>
        public static string? FirstError(ParseResult result)
        {
            foreach (var e in result.Errors)
            {
                if (e.SymbolResult is OptionResult or ArgumentResult) return e.Message;
            }
            if (result.UnmatchedTokens.Count > 0)
            {
                var token = result.UnmatchedTokens[0];
                var eq = token.IndexOf('=', StringComparison.Ordinal);
                return $"Unknown argument '{(token.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? token[..eq] : token)}'; --help lists the options.";
            }
            return result.Errors.Count > 0 ? result.Errors[0].Message : null;
        }
    }
}
