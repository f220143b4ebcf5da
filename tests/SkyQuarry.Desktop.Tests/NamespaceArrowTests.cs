using System.Reflection;
using System.Text.RegularExpressions;

namespace SkyQuarry.Desktop.Tests;

/// <summary>
/// Arrows between namespaces run one way, except where the design forces a call back. This reads the sources
/// as text: a file uses a namespace when it names one of its top-level types through a <c>using</c>, an
/// enclosing namespace or a qualified name. Members (after a dot) and declared names (after a type) do not count.
/// </summary>
public sealed partial class NamespaceArrowTests
{
    private static readonly string Root = typeof(NamespaceArrowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    /// <summary>The pairs that may use each other both ways, and why.</summary>
    private static readonly Dictionary<(string, string), string> Forced = new()
    {
        // The runtime owns one of each subsystem for its frame; each subsystem's behaviours are components on
        // the root's objects.
        [("SkyQuarry.Engine", "SkyQuarry.Engine.Animation")] = "runtime and its subsystem",
        [("SkyQuarry.Engine", "SkyQuarry.Engine.Audio")] = "runtime and its subsystem",
        [("SkyQuarry.Engine", "SkyQuarry.Engine.Input")] = "runtime and its subsystem",
        [("SkyQuarry.Engine", "SkyQuarry.Engine.Net")] = "runtime and its subsystem",
        [("SkyQuarry.Engine", "SkyQuarry.Engine.Physics")] = "runtime and its subsystem",
        [("SkyQuarry.Engine", "SkyQuarry.Engine.Rendering")] = "runtime and its subsystem",
        [("SkyQuarry.Engine", "SkyQuarry.Engine.Ui")] = "runtime and its subsystem",
        // The managers' static instances, which other behaviours call back through.
        [("SkyQuarry.Game.Ads", "SkyQuarry.Game.Game")] = "GameUI.instance",
        [("SkyQuarry.Game.Ads", "SkyQuarry.Game.Menu")] = "MainUI.instance",
        [("SkyQuarry.Game.Controls", "SkyQuarry.Game.Rifle")] = "FPSInputControllerMobile.instance",
        [("SkyQuarry.Game.Game", "SkyQuarry.Game.Rifle")] = "GameManager.instance, GameUI.instance",
    };

    private static readonly HashSet<string> Keywords =
    [
        "new", "return", "typeof", "is", "as", "in", "out", "ref", "static", "await", "throw", "case", "nameof", "default",
        "params", "readonly", "const", "public", "private", "internal", "protected", "sealed", "abstract", "override",
        "virtual", "partial", "class", "struct", "record", "interface", "enum", "using", "yield", "else", "var", "get",
        "set", "init", "where", "from", "select", "and", "or", "not", "with", "when",
    ];

    private static readonly HashSet<string> BuiltInTypes = ["string", "int", "bool", "float", "double", "long", "object", "byte", "char", "uint", "ulong", "short", "decimal", "void"];

    [Fact]
    public void Namespaces_use_each_other_both_ways_only_where_the_design_forces_it()
    {
        var files = Directory.GetDirectories(Path.Combine(Root, "src"))
            .SelectMany(p => Directory.GetFiles(p, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => Parse(File.ReadAllText(f)))
            .ToList();
        var declaredIn = new Dictionary<string, HashSet<string>>();
        foreach (var f in files)
        {
            foreach (var type in f.Types)
            {
                if (!declaredIn.TryGetValue(type, out var spaces)) declaredIn[type] = spaces = [];
                spaces.Add(f.Namespace);
            }
        }
        var known = declaredIn.Values.SelectMany(s => s).ToHashSet();

        var uses = new HashSet<(string From, string To)>();
        foreach (var f in files)
        {
            var visible = f.Usings.Concat(Enclosing(f.Namespace)).ToHashSet();
            foreach (var name in f.Names)
            {
                if (!declaredIn.TryGetValue(name, out var spaces) || spaces.Contains(f.Namespace)) continue;
                foreach (var ns in spaces.Where(visible.Contains)) uses.Add((f.Namespace, ns));
            }
            foreach (var qualified in f.Qualified)
            {
                var target = Prefixes(qualified).FirstOrDefault(known.Contains);
                if (target != null && target != f.Namespace) uses.Add((f.Namespace, target));
            }
        }

        var twoWay = uses.Where(u => string.CompareOrdinal(u.From, u.To) < 0 && uses.Contains((u.To, u.From))).ToList();
        Assert.Empty(twoWay.Where(p => !Forced.ContainsKey(p)).Select(p => $"{p.From} <-> {p.To}"));
        // A forced pair that no longer holds is one arrow fewer: say so here, so the list stays true.
        Assert.Empty(Forced.Keys.Where(p => !twoWay.Contains(p)).Select(p => $"{p.Item1} <-> {p.Item2} no longer"));
    }

    private static IEnumerable<string> Enclosing(string ns)
    {
        for (var i = ns.LastIndexOf('.'); i > 0; i = ns.LastIndexOf('.', i - 1)) yield return ns[..i];
    }

    /// <summary>The namespace prefixes of a dotted name, the longest first.</summary>
    private static IEnumerable<string> Prefixes(string dotted)
    {
        for (var i = dotted.Length; i > 0; i = dotted.LastIndexOf('.', i - 1)) yield return dotted[..i];
    }

    private static SourceFile Parse(string text)
    {
        var code = StringLiteral().Replace(BlockComment().Replace(LineComment().Replace(text, ""), ""), "\"\"");
        var ns = NamespaceLine().Match(code) is { Success: true } m ? m.Groups[1].Value : "";
        var usings = UsingLine().Matches(code).Select(u => u.Groups[1].Value).ToHashSet();
        var types = TopLevelType().Matches(code).Select(t => t.Groups[1].Value).ToList();
        var body = DirectiveLine().Replace(code, "");
        // A member the file declares (a property named Program) is not the type of that name.
        var members = MemberDeclaration().Matches(body).Select(d => d.Groups[1].Value).ToHashSet();
        var names = new HashSet<string>();
        foreach (Match id in TypeLikeName().Matches(body))
        {
            var before = body[Math.Max(0, id.Index - 40)..id.Index];
            if (before.EndsWith('.')) continue;
            // "Type Name" declares Name; "return Name" or "new Name" uses it.
            if (WordBefore().Match(before) is { Success: true } w && (BuiltInTypes.Contains(w.Groups[1].Value)
                || (char.IsUpper(w.Groups[1].Value[0]) && !Keywords.Contains(w.Groups[1].Value)))) continue;
            if (!members.Contains(id.Value)) names.Add(id.Value);
        }
        var qualified = QualifiedName().Matches(body).Select(q => q.Value).ToList();
        return new SourceFile(ns, usings, types, names, qualified);
    }

    private sealed record SourceFile(string Namespace, HashSet<string> Usings, List<string> Types, HashSet<string> Names, List<string> Qualified);

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex(@"@?""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex StringLiteral();

    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?!static)(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"^\s*(?:namespace|(?:global\s+)?using)\s[^\n]*", RegexOptions.Multiline)]
    private static partial Regex DirectiveLine();

    // Top-level types start their line: the sources use file-scoped namespaces, so nested types are indented.
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|ref|unsafe)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\],.? ]+?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex TypeLikeName();

    [GeneratedRegex(@"(\w+)[ \t]+$")]
    private static partial Regex WordBefore();

    [GeneratedRegex(@"[\w>\]?]\s+([A-Z]\w*)\s*(?:\{|=>|=|;)")]
    private static partial Regex MemberDeclaration();

    [GeneratedRegex(@"\bSkyQuarry(?:\.\w+)+")]
    private static partial Regex QualifiedName();
}
