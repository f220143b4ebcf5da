using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace SkyQuarry.CommandLine;

/// <summary>
/// How the game and its servers read their command lines: each option reads and checks its own value and says in
/// one line what is wrong, parsing never throws, "@file" and "-abc" mean nothing special, and the help and version
/// options are the programs' own.
/// </summary>
public static class OptionLine
{
    public static readonly ParserConfiguration Configuration = new()
    {
        // "@file" would otherwise be read as a file of more options, and "-abc" as three.
        ResponseFileTokenReplacer = null,
        EnablePosixBundling = false,
    };

    /// <summary>Reads one value of an option: false with the one-line reason when it cannot be used.</summary>
    public delegate bool Reader<T>(string value, out T result, out string error);

    /// <summary>The program's command: the given options only (the library's help and version give way to
    /// ones that say what they do in the program's words), and no directives, so that an argument such as
    /// "[diagram]" is an argument.</summary>
    public static RootCommand Root(string helpName, string description, params Option[] options)
    {
        var root = new RootCommand(description);
        root.Options.Clear();
        root.Directives.Clear();
        foreach (var option in options) root.Options.Add(option);
        root.HelpName = helpName;
        return root;
    }

    public static ParseResult Parse(RootCommand root, IReadOnlyList<string> args) => root.Parse(args, Configuration);

    /// <summary>Writes the options and what they do, as --help shows them.</summary>
    public static void WriteHelp(RootCommand root, TextWriter output) =>
        root.Parse(["--help"], Configuration).Invoke(new InvocationConfiguration { Output = output });

    public static HelpOption Help() => new("--help", "-h") { Description = "show this text" };

    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option with one value, read by <paramref name="read"/>; given again, the last one counts. A use
    /// without a value says "needs a value", or, with <paramref name="readMissingAsEmpty"/>, is read as "" so that
    /// the reader says what it needs.</summary>
    public static Option<T> Value<T>(string name, string helpName, string description, Reader<T> read, bool readMissingAsEmpty = false)
    {
        var option = new Option<T>(name) { Description = description, HelpName = helpName, Arity = ArgumentArity.ZeroOrMore };
        option.CustomParser = result => ReadEach(result, name, read, readMissingAsEmpty) is { Count: > 0 } values ? values[^1] : default!;
        return option;
    }

    /// <summary>An option given once for each value, all kept in order.</summary>
    public static Option<IReadOnlyList<T>?> Repeated<T>(string name, string helpName, string description, Reader<T> read)
    {
        var option = new Option<IReadOnlyList<T>?>(name) { Description = description, HelpName = helpName, Arity = ArgumentArity.ZeroOrMore };
        option.CustomParser = result => ReadEach(result, name, read, readMissingAsEmpty: false);
        return option;
    }

    public static bool Refuse<T>(out T? value)
    {
        value = default;
        return false;
    }

    public static bool Accept<T>(T given, out T value)
    {
        value = given;
        return true;
    }

    /// <summary>The first thing wrong with the line, in one line, or null. What an option's own reading found
    /// comes first: it names the option. A word left over is "Unexpected argument" when
    /// <paramref name="strayWords"/> says the program takes none at all, and an unknown name is an "Unknown
    /// <paramref name="unknownKind"/>".</summary>
    public static string? FirstError(ParseResult result, string unknownKind, bool strayWords)
    {
        foreach (var e in result.Errors)
        {
            if (e.SymbolResult is OptionResult or ArgumentResult) return e.Message;
        }
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            if (strayWords && !token.StartsWith('-')) return $"Unexpected argument '{token}'; --help lists the options.";
            var eq = token.IndexOf('=', StringComparison.Ordinal);
            var named = (strayWords || token.StartsWith("--", StringComparison.Ordinal)) && eq > 2 ? token[..eq] : token;
            return $"Unknown {unknownKind} '{named}'; --help lists the options.";
        }
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    /// <summary>The value of each use of the option, or null with the first error added to the result.</summary>
    private static List<T>? ReadEach<T>(ArgumentResult result, string name, Reader<T> read, bool readMissingAsEmpty)
    {
        var values = new List<T>();
        foreach (var token in result.Tokens)
        {
            // A value that is the next option's name means this one was given none, as in "--frames --offline".
            if (token.Value.Length == 0 || token.Value.StartsWith("--", StringComparison.Ordinal)) break;
            if (!read(token.Value, out var parsed, out var error))
            {
                result.AddError(error);
                return null;
            }
            values.Add(parsed);
        }
        if (values.Count < ((OptionResult)result.Parent!).IdentifierTokenCount)
        {
            if (readMissingAsEmpty)
            {
                read("", out _, out var error);
                result.AddError(error);
            }
            else result.AddError($"{name} needs a value; --help lists the options.");
            return null;
        }
        return values;
    }
}
