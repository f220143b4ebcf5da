/*
 * Runs the notifier against a small shell script in a temporary folder, or against a path where no
 * program exists, and checks where each text ends up. The script records its arguments in a file
 * the test reads back, and its exit code decides whether the notifier falls back to a toast. That
 * outcome arrives after Show returns, so the tests poll for it.
 */
using SkyQuarry.Desktop.Platform;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop.Tests.Platform;

public sealed class DesktopNotifierTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("skyquarry-notifier-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Checks every 10 ms, up to 1000 times, so a condition that stays false fails after roughly
    /// ten seconds instead of hanging.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        for (var i = 0; i < 1000; i++)
        {
            if (condition()) return;
            await Task.Delay(10);
        }
        throw new TimeoutException($"Still waiting for {what}.");
    }

    /// <summary>A stand-in for notify-send that writes its arguments one a line and exits with <paramref name="exitCode"/>.</summary>
    private string Program(int exitCode)
    {
        var path = Path.Combine(folder, "notify");
        // The arguments go to args.tmp and are then renamed, so once args exists it is complete
        // and a waiting test cannot read half of it.
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{folder}/args.tmp'\nmv '{folder}/args.tmp' '{folder}/args'\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public async Task The_desktop_program_gets_the_texts_as_arguments_never_as_options_or_shell_words()
    {
        using var h = new Harness();
        var toasts = new WindowToasts(h.Runtime);
        var icon = Path.Combine(folder, "banner.webp");
        File.WriteAllBytes(icon, [1]);
        var notifier = new DesktopNotifier(h.Runtime.Log, toasts, launch: true) { Program = Program(0) };

        notifier.Show("--urgency=critical", "$(touch pwned); `id` & more", icon);

        var args = Path.Combine(folder, "args");
        await Until(() => File.Exists(args), "the program's arguments");
        Assert.Equal(["--app-name=Sky Quarry", "--icon=" + icon, "--", "--urgency=critical", "$(touch pwned); `id` & more"], File.ReadAllLines(args));
        // A shell would have run the touch and left this file in the working directory.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
        Assert.Empty(toasts.Texts);
    }

    [Fact]
    public async Task Without_the_program_or_when_it_fails_the_notification_is_a_toast_in_the_window()
    {
        using var h = new Harness();
        var toasts = new WindowToasts(h.Runtime);
        var missing = new DesktopNotifier(h.Runtime.Log, toasts, launch: true) { Program = Path.Combine(folder, "no-such-program") };
        missing.Show("The birds are back", "Take aim", null);
        missing.Show("Again", "", null);
        // Read without waiting: a program that cannot start becomes a toast before Show returns.
        // An empty body leaves the title alone, with no colon.
        Assert.Equal(["The birds are back: Take aim", "Again"], toasts.Texts);

        var failing = new DesktopNotifier(h.Runtime.Log, toasts, launch: true) { Program = Program(1) };
        failing.Show("No service", "here", null);
        // Both notifiers share these toasts, so the failure's is the third, at index 2.
        await Until(() => toasts.Texts.Count == 3, "the toast after the failure");
        Assert.Equal("No service: here", toasts.Texts[2]);
        Assert.Equal(3, missing.Shown.Count + failing.Shown.Count);
    }
}
