namespace SkyQuarry.Engine.IO;

/// <summary>
/// Writes a file whole so that a crash or a full disk leaves either the old file or the new one, never half of
/// one: the bytes go to <c>NAME.tmp</c>, are flushed to the disk, and that file is renamed over the old.
/// </summary>
public static class ReplacedFile
{
    /// <summary>Writes what <paramref name="write"/> puts in the stream as <paramref name="path"/>, making its
    /// folder when absent. Throws what the file system throws (<see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/>), after removing a temporary file it made.</summary>
    public static void Write(string path, Action<FileStream> write)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> as <paramref name="path"/>; see <see cref="Write(string, Action{FileStream})"/>.</summary>
    public static void Write(string path, byte[] bytes) => Write(path, fs => fs.Write(bytes));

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
