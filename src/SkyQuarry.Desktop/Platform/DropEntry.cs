using System.Text;

namespace SkyQuarry.Desktop.Platform;

/// <summary>
/// One entry of a <see cref="DropFolder"/> as it was listed: the bytes of its name (which need not be UTF-8, so
/// the entry is reached by them, never by <see cref="Name"/>) and what it is, seen without following it.
/// </summary>
public sealed class DropEntry(byte[] rawName, DropEntryKind kind, long length)
{
    /// <summary>The name as the folder holds it.</summary>
    public byte[] RawName { get; } = rawName;

    /// <summary>The name as text, for logs; bytes that are not UTF-8 show as replacement characters.</summary>
    public string Name { get; } = Encoding.UTF8.GetString(rawName);

    /// <summary>One string for each distinct name, for keeping a set of names: unlike <see cref="Name"/>, two
    /// names that differ only in bytes that are not UTF-8 stay two.</summary>
    public string Key { get; } = Encoding.Latin1.GetString(rawName);

    public DropEntryKind Kind { get; } = kind;

    /// <summary>The size it had when listed; what is read is bounded on its own, since a file may grow.</summary>
    public long Length { get; } = length;
}
