using System.Diagnostics;
using System.Reflection;

namespace SkyQuarry.Desktop.Tests;

/// <summary>The installer every build carries (install.sh, which ./play.sh --install runs) in a home folder of its
/// own, from a small stand-in build (the installer, the entry, the metainfo, the icons and an executable that says
/// how it was started), so that what it places and takes away is checked without publishing the game.</summary>
public sealed class InstallTests : IDisposable
{
    private const string AppId = "com.skyquarry.sniper";

    private static readonly string Root = typeof(InstallTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-install-" + Guid.NewGuid().ToString("N"));

    public InstallTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Home => Path.Combine(folder, "home of a player");

    private string Build()
    {
        var build = Path.Combine(folder, "build");
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "assets", "desktop")).Concat(Directory.GetFiles(Path.Combine(Root, "assets", "icons"), "*", SearchOption.AllDirectories)))
        {
            var to = Path.Combine(build, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.Copy(Path.Combine(Root, "packaging", "install.sh"), Path.Combine(build, "install.sh"));
        var game = Path.Combine(build, "SkyQuarry.Desktop");
        File.WriteAllText(game, "#!/bin/sh\necho \"started $*\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return build;
    }

    private static async Task<(int ExitCode, string Output)> Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await output + await errors);
    }

    /// <summary>Every file under the folder, relative to it.</summary>
    private string[] Files() => [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)];

    [Theory]
    [InlineData(null, "home of a player/.local/share", false)]
    [InlineData("data $`\"%\\ 'x'", "data $`\"%\\ 'x'", false)]
    [InlineData("relative/data", "home of a player/.local/share", true)]
    public async Task Install_puts_the_game_and_its_desktop_files_under_the_home_and_uninstall_takes_exactly_them_away(
        string? xdgDataHome, string expectedData, bool uninstallWithTheInstalledCopy)
    {
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = Home,
            ["XDG_DATA_HOME"] = xdgDataHome == null ? null : xdgDataHome.StartsWith("relative", StringComparison.Ordinal) ? xdgDataHome : Path.Combine(folder, xdgDataHome),
        };
        var build = Build();
        var data = Path.Combine(folder, expectedData);
        // The player's own files and another application's, which neither command may touch.
        Directory.CreateDirectory(Path.Combine(data, "SkyQuarry"));
        File.WriteAllText(Path.Combine(data, "SkyQuarry", "settings.json"), """{"Money": 120}""");
        Directory.CreateDirectory(Path.Combine(data, "applications"));
        File.WriteAllText(Path.Combine(data, "applications", "other.desktop"), "[Desktop Entry]\n");
        var before = Files();

        var install = await Run(Path.Combine(build, "install.sh"), [], environment);

        Assert.True(install.ExitCode == 0, install.Output);
        var bin = Path.Combine(Home, ".local", "bin", "skyquarry");
        var entry = Path.Combine(data, "applications", AppId + ".desktop");
        string[] placed = [bin, entry, Path.Combine(data, "metainfo", AppId + ".metainfo.xml"),
            .. DesktopWindow.IconSizes.Select(size => Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png"))];
        var lib = Path.Combine(Home, ".local", "lib", "skyquarry");
        Assert.Equal(
            placed.Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal),
            Files().Except(before).Where(f => !f.StartsWith("build", StringComparison.Ordinal) && !Path.Combine(folder, f).StartsWith(lib, StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(Home, ".local", "lib", "skyquarry", "SkyQuarry.Desktop")));

        // The entry starts the launcher, which starts the game with what it was given.
        if (Xvfb.FindProgram("desktop-file-validate") != null)
        {
            var valid = await Run("desktop-file-validate", [entry], environment);
            Assert.True(valid.ExitCode == 0, valid.Output);
        }
        var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal(bin, Unquote(exec["Exec=".Length..]));
        var started = await Run(bin, ["--offline", "a b"], environment);
        Assert.Equal("started --offline a b\n", started.Output);

        // From the repository, as ./play.sh --uninstall; or with the copy the install keeps beside the game.
        var uninstall = uninstallWithTheInstalledCopy
            ? await Run(Path.Combine(Home, ".local", "lib", "skyquarry", "install.sh"), ["--uninstall"], environment)
            : await Run("bash", [Path.Combine(Root, "play.sh"), "--uninstall"], environment);

        Assert.True(uninstall.ExitCode == 0, uninstall.Output);
        Assert.Contains(Path.Combine(data, "SkyQuarry"), uninstall.Output, StringComparison.Ordinal);
        Assert.Equal(before, Files());
        Assert.Equal("""{"Money": 120}""", File.ReadAllText(Path.Combine(data, "SkyQuarry", "settings.json")));

        var again = await Run("bash", [Path.Combine(Root, "play.sh"), "--uninstall"], environment);
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("not installed", again.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_metainfo_describes_this_version_and_launches_the_entry_that_shows_the_icon()
    {
        var metainfo = System.Xml.Linq.XDocument.Load(Path.Combine(Root, "assets", "desktop", AppId + ".metainfo.xml")).Root!;
        Assert.Equal(AppId, (string?)metainfo.Element("id"));
        Assert.Equal(AppId + ".desktop", (string?)metainfo.Element("launchable"));
        // The newest release comes first and is the one the game says it is.
        Assert.Equal(Engine.ApplicationIdentity.Default.Version, (string?)metainfo.Element("releases")!.Elements("release").First().Attribute("version"));
        var entry = File.ReadAllLines(Path.Combine(Root, "assets", "desktop", AppId + ".desktop"));
        Assert.Contains("Icon=" + AppId, entry);
        Assert.Contains("Name=" + Engine.ApplicationIdentity.Default.ProductName, entry);
        // The window's class is its title (raylib's window library names it so); docks match windows to entries by it.
        Assert.Contains("StartupWMClass=" + DesktopWindow.Title, entry);
        if (Xvfb.FindProgram("appstreamcli") != null)
        {
            var valid = await Run("appstreamcli", ["validate", "--no-net", Path.Combine(Root, "assets", "desktop", AppId + ".metainfo.xml")], new Dictionary<string, string?>());
            Assert.True(valid.ExitCode == 0, valid.Output);
        }
    }

    /// <summary>The path an Exec value names: as it stands, or inside double quotes, read as a desktop entry is:
    /// the string's escape (\\ is one backslash), then the quoted argument's (\x is x), then %% is %.</summary>
    private static string Unquote(string value)
    {
        if (!value.StartsWith('"')) return value;
        var text = value[1..^1].Replace(@"\\", @"\", StringComparison.Ordinal);
        var plain = new System.Text.StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\' && i + 1 < text.Length) i++;
            plain.Append(text[i]);
        }
        return plain.ToString().Replace("%%", "%", StringComparison.Ordinal);
    }
}
