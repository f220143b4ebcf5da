namespace SkyQuarry.Engine.IO;

/// <summary>
/// Writes a file whole so that a crash or a full disk leaves either the old file or the new one, never half of
/// one: the bytes go to a temporary file beside it (<c>NAME.tmp</c> unless the caller names another), are
/// flushed to the disk, and that file is renamed over the old. Every atomic write of the game goes through here.
/// </summary>
public static class ReplacedFile
{
    /// <summary>Writes what <paramref name="write"/> puts in the stream as <paramref name="path"/>, making its
    /// folder when absent. Throws what the file system throws (<see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/>), after removing a temporary file it made.</summary>
    public static void Write(string path, Action<FileStream> write) => Write(path, path + ".tmp", write);

    /// <summary>Writes <paramref name="bytes"/> as <paramref name="path"/>; see <see cref="Write(string, Action{FileStream})"/>.</summary>
    public static void Write(string path, byte[] bytes) => Write(path, fs => fs.Write(bytes));

    /// <summary>As <see cref="Write(string, Action{FileStream})"/>, through <paramref name="temporary"/>, which
    /// must be in the same folder so that the rename stays on one file system.</summary>
    public static void Write(string path, string temporary, Action<FileStream> write)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Stage(temporary, write);
        try
        {
            Publish(temporary, path);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>The first half of a write, for a caller that publishes the file later (off the main thread now,
    /// the rename with other changes on it): writes <paramref name="bytes"/> to <paramref name="temporary"/>
    /// and flushes it to the disk. On failure the temporary file is removed and the error thrown.</summary>
    public static void Stage(string temporary, byte[] bytes) => Stage(temporary, fs => fs.Write(bytes));

    /// <summary>The second half: the staged file takes <paramref name="path"/>'s place in one rename. Throws what
    /// the file system throws; the staged file is then the caller's to remove.</summary>
    public static void Publish(string temporary, string path) => File.Move(temporary, path, overwrite: true);

    private static void Stage(string temporary, Action<FileStream> write)
    {
        try
        {
            using var fs = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
            write(fs);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            // Whatever failed (the disk, or the caller's serializer), a half-written file is no one's.
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            // Only a file: a folder or anything else at the name is not ours to remove.
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Written over by the next write anyway.
        }
    }
}
