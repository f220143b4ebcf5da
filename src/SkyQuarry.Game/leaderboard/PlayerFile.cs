using System.Text.Json;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Logging;

namespace SkyQuarry.Game.Leaderboard;

/// <summary>
/// The player's name and secret in the data folder. The secret proves the name to the server as a password
/// would, so the file is readable by the player's account alone, written atomically, and never logged.
/// </summary>
public static class PlayerFile
{
    private const long MaxBytes = 4096;

    /// <summary>The player in <paramref name="path"/>, or null when there is none yet or it cannot be read (said once in the log).</summary>
    public static PlayerIdentity? Read(string path, Log log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = RegularFile.TryReadAll(path, MaxBytes, out var problem) ?? throw new InvalidDataException(problem);
            var player = JsonSerializer.Deserialize(bytes, LeaderboardJson.Default.PlayerIdentity);
            if (player == null || PlayerName.Problem(player.Name) != null || string.IsNullOrEmpty(player.Secret)) throw new InvalidDataException("it holds no name and secret");
            return player;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            UnreadableFile.SetAside(path, DateTimeOffset.UtcNow, out _);
            log.Warning($"The leaderboard's player file could not be read and was set aside: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The leaderboard's player file could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the player; throws what the file system throws.</summary>
    public static void Write(string path, PlayerIdentity player)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(player, LeaderboardJson.Default.PlayerIdentity);
        ReplacedFile.Write(path, fs =>
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            fs.Write(bytes);
        });
    }
}
