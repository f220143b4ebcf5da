using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace SkyQuarry.Desktop.Platform;

/// <summary>
/// A folder that other programs drop files into, read entry by entry rather than name by name: nothing in it is
/// followed (a link is an entry of its own, moved as a link), only a regular file is ever opened, and an entry is
/// reached by the bytes of its name, which need not be UTF-8. On Linux the entries are listed with readdir, seen
/// with statx without following them, opened with <c>O_NOFOLLOW | O_NONBLOCK</c> and checked again on the opened
/// handle (so a FIFO or a link swapped in after the listing is refused, not waited on), and moved with
/// <c>renameat2(RENAME_NOREPLACE)</c>, which never replaces what a name already holds. Elsewhere the runtime's
/// own calls stand in: they see links, but cannot tell a FIFO from a file.
/// </summary>
public sealed class DropFolder : IDisposable
{
    private readonly string path;
    private readonly IntPtr directory;
    private readonly int descriptor;

    private DropFolder(string path, IntPtr directory, int descriptor)
    {
        this.path = path;
        this.directory = directory;
        this.descriptor = descriptor;
    }

    /// <summary>Whether this machine has the native calls (statx came with glibc 2.28); otherwise the runtime's
    /// stand in.</summary>
    private static readonly bool Native = OperatingSystem.IsLinux() && Environment.Is64BitProcess &&
        RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64 && HasStatx();

    private static bool HasStatx()
    {
        try
        {
            return Statx(AtFdCwd, [(byte)'/', 0], 0, StatxTypeField, new byte[StatxBytes]) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <exception cref="IOException">The folder cannot be opened.</exception>
    public static DropFolder Open(string path)
    {
        if (!Native)
        {
            if (!Directory.Exists(path)) throw new DirectoryNotFoundException($"{path} is not a folder");
            return new DropFolder(path, IntPtr.Zero, -1);
        }
        var directory = OpenDir(Terminated(path));
        if (directory == IntPtr.Zero) throw Failure(path, Marshal.GetLastPInvokeError());
        return new DropFolder(path, directory, DirFd(directory));
    }

    /// <summary>Every entry but <c>.</c> and <c>..</c>, in the order of the bytes of their names.</summary>
    public List<DropEntry> Entries()
    {
        var entries = new List<DropEntry>();
        if (!Native)
        {
            foreach (var info in new DirectoryInfo(path).EnumerateFileSystemInfos())
            {
                var kind = info.LinkTarget != null ? DropEntryKind.Link : info is DirectoryInfo ? DropEntryKind.Folder : DropEntryKind.RegularFile;
                entries.Add(new DropEntry(Encoding.UTF8.GetBytes(info.Name), kind, info is FileInfo file && kind == DropEntryKind.RegularFile ? file.Length : 0));
            }
        }
        else
        {
            RewindDir(directory);
            for (var entry = ReadDir(directory); entry != IntPtr.Zero; entry = ReadDir(directory))
            {
                var name = NameOf(entry);
                if (name is [(byte)'.'] or [(byte)'.', (byte)'.']) continue;
                // Gone since it was listed: nothing to do with it.
                if (!TryStat(descriptor, Terminated(name), AtSymlinkNoFollow, out var mode, out var length, out _)) continue;
                entries.Add(new DropEntry(name, KindOf(mode), length));
            }
        }
        entries.Sort((a, b) => a.RawName.AsSpan().SequenceCompareTo(b.RawName));
        return entries;
    }

    /// <summary>
    /// The bytes of a regular file, never more than <paramref name="maxBytes"/>, and when it was last written; or
    /// null with why not (it is not a regular file, or it is larger); or null without a problem when it has gone.
    /// </summary>
    /// <exception cref="IOException">Reading an opened regular file failed.</exception>
    public byte[]? Read(DropEntry entry, int maxBytes, out string? problem, out DateTime lastWriteUtc)
    {
        lastWriteUtc = default;
        if (entry.Kind != DropEntryKind.RegularFile)
        {
            problem = Describe(entry.Kind);
            return null;
        }
        using var handle = OpenRegular(entry, out problem, out lastWriteUtc);
        if (handle == null) return null;
        // One byte past the limit tells a file that grew over it since it was looked at.
        var bytes = new byte[maxBytes + 1];
        var filled = 0;
        while (filled < bytes.Length)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(filled), filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > maxBytes)
        {
            problem = $"is larger than {maxBytes} bytes";
            return null;
        }
        return bytes[..filled];
    }

    /// <summary>The opened file, checked on its handle; or null with why not, or with no problem when it has gone.</summary>
    private SafeFileHandle? OpenRegular(DropEntry entry, out string? problem, out DateTime lastWriteUtc)
    {
        problem = null;
        lastWriteUtc = default;
        if (!Native)
        {
            var file = new FileInfo(Path.Combine(path, entry.Name));
            if (!file.Exists) return null;
            if (file.LinkTarget != null)
            {
                problem = Describe(DropEntryKind.Link);
                return null;
            }
            lastWriteUtc = file.LastWriteTimeUtc;
            try
            {
                return File.OpenHandle(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            catch (UnauthorizedAccessException e)
            {
                problem = $"cannot be read ({e.Message})";
                return null;
            }
        }
        var fd = OpenAt(descriptor, Terminated(entry.RawName), ReadOnly | NoControllingTerminal | NonBlocking | NoFollow | CloseOnExec, 0);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // A link put in its place since the listing.
            if (errno == Eloop) problem = Describe(DropEntryKind.Link);
            else if (errno != Enoent) problem = $"cannot be read ({Marshal.GetPInvokeErrorMessage(errno)})";
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!TryStat(fd, [0], AtEmptyPath, out var mode, out _, out lastWriteUtc))
        {
            handle.Dispose();
            throw Failure(Path.Combine(path, entry.Name), Marshal.GetLastPInvokeError());
        }
        if (KindOf(mode) != DropEntryKind.RegularFile)
        {
            // Swapped for something else since the listing: what was opened is not read.
            handle.Dispose();
            problem = Describe(KindOf(mode));
            return null;
        }
        return handle;
    }

    /// <summary>
    /// Moves the entry as it is (a link stays a link, pointing where it pointed) into <paramref name="folder"/>,
    /// under its own name or, when that is taken, NAME-1.EXT, NAME-2.EXT, ...; the name it took there, or null
    /// and why not.
    /// </summary>
    public string? MoveTo(DropEntry entry, string folder, out string? error)
    {
        error = null;
        var stem = entry.RawName;
        var extension = Array.Empty<byte>();
        var dot = Array.LastIndexOf(entry.RawName, (byte)'.');
        if (dot > 0)
        {
            stem = entry.RawName[..dot];
            extension = entry.RawName[dot..];
        }
        for (var n = 0; ; n++)
        {
            var name = n == 0 ? entry.RawName : [.. stem, .. Encoding.ASCII.GetBytes($"-{n}"), .. extension];
            var taken = Encoding.UTF8.GetString(name);
            if (!Native)
            {
                var from = Path.Combine(path, entry.Name);
                var to = Path.Combine(folder, taken);
                if (File.Exists(to) || Directory.Exists(to) || new FileInfo(to).LinkTarget != null) continue;
                try
                {
                    if (entry.Kind == DropEntryKind.Folder) Directory.Move(from, to);
                    else File.Move(from, to);
                    return taken;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = e.Message;
                    return null;
                }
            }
            var errno = Rename(entry.RawName, Terminated([.. Encoding.UTF8.GetBytes(folder), (byte)'/', .. name]));
            if (errno == 0) return taken;
            if (errno == Eexist) continue;
            error = Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
    }

    /// <summary>0, or the error of moving the entry to <paramref name="target"/> without replacing anything there.</summary>
    private int Rename(byte[] rawName, byte[] target)
    {
        var source = Terminated(rawName);
        int errno;
        try
        {
            if (RenameAt2(descriptor, source, AtFdCwd, target, RenameNoReplace) == 0) return 0;
            errno = Marshal.GetLastPInvokeError();
        }
        catch (EntryPointNotFoundException)
        {
            errno = Enosys;
        }
        // A file system (or a C library) without the flag: look first, then move, as the runtime's own move does.
        if (errno is not (Einval or Enosys)) return errno;
        if (TryStat(AtFdCwd, target, AtSymlinkNoFollow, out _, out _, out _)) return Eexist;
        return RenameAt(descriptor, source, AtFdCwd, target) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    private static string Describe(DropEntryKind kind) => kind switch
    {
        DropEntryKind.Link => "is a link (links are not followed)",
        DropEntryKind.Folder => "is a folder",
        _ => "is not a regular file (a FIFO, a socket or a device)",
    };

    public void Dispose()
    {
        if (directory != IntPtr.Zero) _ = CloseDir(directory);
    }

    private static byte[] NameOf(IntPtr entry)
    {
        var length = 0;
        while (Marshal.ReadByte(entry, DirentName + length) != 0) length++;
        var name = new byte[length];
        Marshal.Copy(entry + DirentName, name, 0, length);
        return name;
    }

    private static DropEntryKind KindOf(int mode) => (mode & TypeMask) switch
    {
        TypeRegular => DropEntryKind.RegularFile,
        TypeLink => DropEntryKind.Link,
        TypeDirectory => DropEntryKind.Folder,
        _ => DropEntryKind.Special,
    };

    private static bool TryStat(int at, byte[] name, int flags, out int mode, out long length, out DateTime lastWriteUtc)
    {
        var buffer = new byte[StatxBytes];
        if (Statx(at, name, flags, StatxTypeField | StatxModeField | StatxMtimeField | StatxSizeField, buffer) != 0)
        {
            mode = 0;
            length = 0;
            lastWriteUtc = default;
            return false;
        }
        mode = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(StatxModeOffset));
        length = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(StatxSizeOffset));
        var seconds = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(StatxMtimeOffset));
        var nanoseconds = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(StatxMtimeOffset + 8));
        lastWriteUtc = DateTime.UnixEpoch.AddSeconds(seconds).AddTicks(nanoseconds / 100);
        return true;
    }

    private static byte[] Terminated(string text) => Terminated(Encoding.UTF8.GetBytes(text));

    private static byte[] Terminated(byte[] name) => [.. name, 0];

    private static IOException Failure(string what, int errno) => new($"{what}: {Marshal.GetPInvokeErrorMessage(errno)}");

    // Linux's values; O_NOFOLLOW is the one that differs between the two architectures.
    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint RenameNoReplace = 1;
    private const int Enoent = 2;
    private const int Eexist = 17;
    private const int Einval = 22;
    private const int Enosys = 38;
    private const int Eloop = 40;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int TypeLink = 0xA000;

    // struct statx is laid out alike on every architecture; struct dirent alike on every 64-bit one.
    private const int StatxBytes = 256;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int StatxMtimeOffset = 112;
    private const uint StatxTypeField = 0x1;
    private const uint StatxModeField = 0x2;
    private const uint StatxMtimeField = 0x40;
    private const uint StatxSizeField = 0x200;
    private const int DirentName = 19;

    [DllImport("libc", EntryPoint = "opendir", SetLastError = true)]
    private static extern IntPtr OpenDir(byte[] path);

    [DllImport("libc", EntryPoint = "dirfd", SetLastError = true)]
    private static extern int DirFd(IntPtr directory);

    [DllImport("libc", EntryPoint = "rewinddir")]
    private static extern void RewindDir(IntPtr directory);

    [DllImport("libc", EntryPoint = "readdir", SetLastError = true)]
    private static extern IntPtr ReadDir(IntPtr directory);

    [DllImport("libc", EntryPoint = "closedir", SetLastError = true)]
    private static extern int CloseDir(IntPtr directory);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int at, byte[] path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
    private static extern int OpenAt(int at, byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int RenameAt2(int fromAt, byte[] from, int toAt, byte[] to, uint flags);

    [DllImport("libc", EntryPoint = "renameat", SetLastError = true)]
    private static extern int RenameAt(int fromAt, byte[] from, int toAt, byte[] to);
}
