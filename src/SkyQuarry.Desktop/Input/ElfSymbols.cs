using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace SkyQuarry.Desktop.Input;

/// <summary>
/// Finds functions that a loaded ELF shared library (Linux, the BSDs) keeps to itself: their names and
/// offsets are in the symbol table of the library's file, placed where the library sits in memory. Every
/// lookup is checked first against one exported function of the same library, so a file that does not
/// describe the loaded code is never trusted.
/// </summary>
internal static unsafe class ElfSymbols
{
    private const int SymbolTableSection = 2;
    private const int FunctionSymbol = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    // Two local functions of one name (from different source files) cannot tell which is meant.
    private const ulong Ambiguous = ulong.MaxValue;

    /// <summary>The addresses of <paramref name="names"/> (all functions) in the library that contains
    /// <paramref name="exported"/>, the loaded address of its exported function <paramref name="exportedName"/>;
    /// null, with the reason in <paramref name="problem"/>, when any of them cannot be found.</summary>
    public static nint[]? Find(nint exported, string exportedName, ReadOnlySpan<string> names, out string problem)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            problem = "the library is not an ELF file on this system";
            return null;
        }
        if (!TryLocate(exported, out var path, out var baseAddress))
        {
            problem = "the loaded library's file cannot be found";
            return null;
        }
        try
        {
            using var file = File.OpenHandle(path);
            var wanted = new List<string>(names.Length + 1) { exportedName };
            foreach (var n in names) wanted.Add(n);
            var offsets = ReadFunctionOffsets(file, wanted);
            if (offsets == null)
            {
                problem = $"{Path.GetFileName(path)} has no symbol table (it is stripped)";
                return null;
            }
            if (!offsets.TryGetValue(exportedName, out var exportedOffset) || exportedOffset == Ambiguous || baseAddress + (nint)exportedOffset != exported)
            {
                problem = $"the symbol table of {Path.GetFileName(path)} does not match the loaded library";
                return null;
            }
            var result = new nint[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                if (!offsets.TryGetValue(names[i], out var offset) || offset == Ambiguous)
                {
                    problem = $"{Path.GetFileName(path)} has no single function {names[i]}";
                    return null;
                }
                result[i] = baseAddress + (nint)offset;
            }
            problem = "";
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            problem = $"{Path.GetFileName(path)} cannot be read ({e.Message})";
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>The file a loaded address belongs to, and where that file's image starts in memory.</summary>
    private static bool TryLocate(nint address, out string path, out nint baseAddress)
    {
        path = "";
        baseAddress = 0;
        if (!NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "dladdr", out var dladdr)) return false;
        DlInfo info;
        if (((delegate* unmanaged<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0) return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        baseAddress = info.FileBase;
        return path.Length > 0 && File.Exists(path);
    }

    /// <summary>The offsets of the wanted function names in a 64-bit little-endian ELF file's symbol table
    /// (<see cref="Ambiguous"/> for a name that several functions have); null when the file has none.</summary>
    private static Dictionary<string, ulong>? ReadFunctionOffsets(SafeFileHandle file, List<string> wanted)
    {
        var header = Read(file, 0, 64);
        if (header[0] != 0x7f || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1) return null;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3c));
        var sections = Read(file, sectionsAt, sectionCount * SectionHeaderSize);

        for (var s = 0; s < sectionCount; s++)
        {
            var section = sections.AsSpan(s * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableSection) continue;
            var symbols = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..])));
            // The table's names are in the string section that its link field points at.
            var stringSection = sections.AsSpan((int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]) * SectionHeaderSize, SectionHeaderSize);
            var strings = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(stringSection[0x18..]), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(stringSection[0x20..])));

            var wantedNames = new Dictionary<string, byte[]>(wanted.Count);
            foreach (var w in wanted) wantedNames[w] = Encoding.ASCII.GetBytes(w);
            var found = new Dictionary<string, ulong>(wanted.Count);
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.AsSpan(at, SymbolSize);
                if ((symbol[4] & 0xf) != FunctionSymbol) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var end = strings.AsSpan(nameAt).IndexOf((byte)0);
                if (end < 0) continue;
                var name = strings.AsSpan(nameAt, end);
                foreach (var (w, bytes) in wantedNames)
                {
                    if (!name.SequenceEqual(bytes)) continue;
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    found[w] = found.TryGetValue(w, out var earlier) && earlier != value ? Ambiguous : value;
                }
            }
            return found;
        }
        return null;
    }

    private static byte[] Read(SafeFileHandle file, long offset, int length)
    {
        var buffer = new byte[length];
        for (var done = 0; done < length;)
        {
            var n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n == 0) throw new IOException("the file ends early");
            done += n;
        }
        return buffer;
    }
}
