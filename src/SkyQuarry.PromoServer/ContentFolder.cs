namespace SkyQuarry.PromoServer;

/// <summary>
/// The content folder as requests may reach it: a name is served only when the path it gives, with every link
/// on the way resolved, is a file inside the folder. A link that stays inside (one clip under two names) is
/// fine; one that leads out, even to a file the server may read, such as /etc/passwd, is as good as absent.
/// </summary>
/// <remarks>The folder's own real path is taken once, when the server starts, so the folder may itself be
/// reached through a link. What is served is the resolved path, not the name asked for.</remarks>
internal sealed class ContentFolder
{
    /// <summary>As many links as the system follows in one path before it gives up on a loop.</summary>
    private const int MaxLinks = 40;

    /// <summary>The folder's real path, or null when it did not exist at start.</summary>
    private readonly string? root;

    public ContentFolder(string path)
    {
        root = RealPath(path);
    }

    /// <summary>The real path of the file at <paramref name="relative"/> (names inside the folder), or null
    /// when there is no file there or its real path is outside the folder.</summary>
    public string? File(params string[] relative)
    {
        if (root == null) return null;
        var real = RealPath(Path.Join([root, .. relative]));
        if (real == null || !IsInside(real)) return null;
        return System.IO.File.Exists(real) ? real : null;
    }

    /// <summary>The path with every link resolved and every "." and ".." taken in the order the system takes
    /// them (after the link before them is resolved, not by trimming the text); null when a part of it does not
    /// exist or the links loop.</summary>
    internal static string? RealPath(string path)
    {
        if (!Path.IsPathRooted(path)) path = Path.Join(Environment.CurrentDirectory, path);
        var current = Path.GetPathRoot(path)!;
        var pending = new Stack<string>();
        Push(pending, path[current.Length..]);
        var links = 0;
        while (pending.TryPop(out var part))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++links > MaxLinks) return null;
                // A link's target is read from the folder that holds the link.
                if (Path.IsPathRooted(target))
                {
                    current = Path.GetPathRoot(target)!;
                    target = target[current.Length..];
                }
                Push(pending, target);
                continue;
            }
            if (!Path.Exists(next)) return null;
            current = next;
        }
        return current;
    }

    private bool IsInside(string real)
    {
        var folder = Path.EndsInDirectorySeparator(root!) ? root! : root + Path.DirectorySeparatorChar;
        return real.StartsWith(folder, StringComparison.Ordinal);
    }

    /// <summary>Puts the parts of a path on the stack so that the first part comes off first.</summary>
    private static void Push(Stack<string> pending, string path)
    {
        var parts = path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        for (var i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
