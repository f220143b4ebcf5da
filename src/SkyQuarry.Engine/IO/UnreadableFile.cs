namespace SkyQuarry.Engine.IO;

/// <summary>
/// Moves what sits at a path the game could not read out of the way, as <c>NAME.unreadable-TIME</c> (UTC, then
/// <c>-2</c>, <c>-3</c>, ...), so the game can start afresh without destroying it: it may be all that is left of
/// someone's progress, so an earlier one set aside is never written over. A folder at the path moves aside too.
/// </summary>
public static class UnreadableFile
{
    /// <summary>The name it now has, or null and why it could not be moved.</summary>
    public static string? SetAside(string path, DateTimeOffset utcNow, out string? error)
    {
        error = null;
        try
        {
            var stem = $"{path}.unreadable-{utcNow.UtcDateTime:yyyyMMddHHmmss}";
            var aside = stem;
            for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stem}-{n}";
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside, false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
