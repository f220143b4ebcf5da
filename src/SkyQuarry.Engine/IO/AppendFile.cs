namespace SkyQuarry.Engine.IO;

/// <summary>
/// Opens a file the game only ever appends to (the log, the app events) without trusting what sits at the path.
/// Opening a FIFO for writing waits for a reader, for good and past SIGTERM, so anything at the path that is not
/// a regular file is refused before it is opened for appending. A FIFO, a device and a socket report no size,
/// like an empty file; only those are looked at more closely, through an open for reading and writing, which
/// returns at once even on a FIFO, and asks whether the file can seek, which a FIFO cannot.
/// </summary>
public static class AppendFile
{
    /// <summary>An unbuffered stream that appends to <paramref name="path"/>, made when absent. Throws
    /// <see cref="IOException"/> (also for what is not a regular file) or <see cref="UnauthorizedAccessException"/>.</summary>
    public static FileStream Open(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        if (info is FileInfo { Exists: true, Length: 0 } && !CanSeek(path))
        {
            throw new IOException($"{path} is not a regular file: a FIFO or a device, or a link to one");
        }
        // Unbuffered: each write goes out whole as it is made, so a write that failed is not kept in a buffer
        // for closing the file to fail on again.
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    private static bool CanSeek(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            return probe.CanSeek;
        }
        catch (UnauthorizedAccessException)
        {
            // Write-only to us: nothing more can be learnt without the open that might wait; appending decides.
            return true;
        }
    }
}
