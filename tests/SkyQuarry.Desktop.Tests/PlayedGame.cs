using System.Diagnostics;
using System.Text;
using StbImageSharp;

namespace SkyQuarry.Desktop.Tests;

/// <summary>The game running in its window while a test plays it with xdotool: the player's mouse and keys,
/// and F12 for a picture of what the window shows.</summary>
internal sealed class PlayedGame : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly string display;
    private readonly string screenshots;
    private readonly StringBuilder errors = new();

    public PlayedGame(ProcessStartInfo start, string display, string screenshots)
    {
        this.display = display;
        this.screenshots = screenshots;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Window = Xdotool.Run(display, "search --sync --name ^Sky.Quarry$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    /// <summary>The X display the game runs on.</summary>
    public string Display => display;

    /// <summary>The X window id of the game's window.</summary>
    public string Window { get; }

    public bool Exited => process.HasExited;

    public string Errors
    {
        get
        {
            lock (errors) return errors.ToString();
        }
    }

    /// <summary>An xdotool command line (words separated by spaces), run to its end.</summary>
    public void Hand(string commands) => Xdotool.Run(display, commands);

    /// <summary>Presses F12 and returns the screenshot the game writes for it.</summary>
    public async Task<ImageResult> Picture()
    {
        var before = Directory.Exists(screenshots) ? Directory.GetFiles(screenshots, "*.png").ToHashSet() : [];
        Xdotool.Run(display, "key F12");
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(process.HasExited, $"the game stopped: {Errors}");
            if (Directory.Exists(screenshots))
            {
                foreach (var file in Directory.GetFiles(screenshots, "*.png"))
                {
                    if (!before.Contains(file)) return ImageResult.FromMemory(await File.ReadAllBytesAsync(file), ColorComponents.RedGreenBlue);
                }
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"no screenshot within {Patience.TotalSeconds} s of F12");
    }

    /// <summary>Pictures until one shows what <paramref name="shows"/> looks for; fails with <paramref name="failure"/>
    /// when none does within a few seconds (the game takes a frame or more for each click).</summary>
    public async Task PictureUntil(Func<ImageResult, bool> shows, string failure)
    {
        for (var i = 0; i < 20; i++)
        {
            if (shows(await Picture())) return;
            await Task.Delay(200);
        }
        Assert.Fail(failure);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }
}
