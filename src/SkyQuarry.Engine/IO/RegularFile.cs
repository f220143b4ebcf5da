namespace SkyQuarry.Engine.IO;

/// <summary>
/// Reads files the runtime keeps in the data folder without trusting what sits at the path. A FIFO would
/// block the reader until someone writes to it, and a device such as /dev/zero never ends, so only a
/// file with a size on disk is opened: FIFOs, devices and sockets report none, and neither do links to
/// them once followed. What is opened is read no further than the size it had, so a file that grows
/// while it is read cannot take more than the limit either.
/// </summary>
public static class RegularFile
{
    /// <summary>The file's bytes, or null and why not. Throws only what opening and reading a file that
    /// looked regular throws (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>).</summary>
    public static byte[]? TryReadAll(string path, long maxBytes, out string problem)
    {
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            if (!info.Exists)
            {
                problem = "it is a link to nothing";
                return null;
            }
        }
        if (info is not FileInfo file || !file.Exists)
        {
            problem = "it is not a file";
            return null;
        }
        if (file.Length == 0)
        {
            problem = "it is empty, or not a regular file: a FIFO, a device, or a link to one";
            return null;
        }
        if (file.Length > maxBytes)
        {
            problem = $"it is {file.Length} bytes, over the limit of {maxBytes}";
            return null;
        }
        using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var bytes = new byte[file.Length];
        var filled = 0;
        while (filled < bytes.Length)
        {
            var n = stream.Read(bytes, filled, bytes.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        problem = "";
        return filled == bytes.Length ? bytes : bytes[..filled];
    }
}
