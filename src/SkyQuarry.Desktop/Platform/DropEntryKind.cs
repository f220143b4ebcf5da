namespace SkyQuarry.Desktop.Platform;

/// <summary>What an entry of a <see cref="DropFolder"/> is itself; a link is a link, whatever it points at.</summary>
public enum DropEntryKind
{
    RegularFile,
    Link,
    Folder,

    /// <summary>A FIFO, a socket or a device: never opened, since opening or reading one may block or never end.</summary>
    Special,
}
