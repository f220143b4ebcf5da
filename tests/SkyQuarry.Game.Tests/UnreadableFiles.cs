using System.Diagnostics;
using System.Text;

namespace SkyQuarry.Game.Tests;

/// <summary>What may sit where the game expects one of the player's small text files and cannot be read as
/// one: the same table for every such file, so that each is tried against all of them.</summary>
internal static class UnreadableFiles
{
    public static TheoryData<string> Kinds => ["NUL bytes", "not UTF-8", "over 64 KiB", "fifo", "link to /dev/zero", "a folder"];

    /// <summary>Puts a thing of <paramref name="kind"/> at <paramref name="path"/>; where it holds text, that text
    /// starts with <paramref name="usableLine"/>, which would be read if the rest did not spoil it.</summary>
    public static async Task PlantAsync(string path, string kind, string usableLine, int maxBytes)
    {
        var usable = Encoding.UTF8.GetBytes(usableLine + "\n");
        switch (kind)
        {
            case "NUL bytes":
                File.WriteAllBytes(path, [.. usable, 0, 0, 0]);
                break;
            case "not UTF-8":
                File.WriteAllBytes(path, [.. usable, .. "# caf"u8, 0xE9, (byte)'\n']);
                break;
            case "over 64 KiB":
                File.WriteAllText(path, usableLine + "\n" + new string('#', maxBytes));
                break;
            case "fifo":
                using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!)
                {
                    await mkfifo.WaitForExitAsync();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a kind of unreadable file");
        }
    }
}
