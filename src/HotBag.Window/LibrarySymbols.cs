/*
 * Turns names missing from a library's exports into callable addresses, in one stateless pass.
 * Find asks the dynamic loader which file an exported anchor came from and reads that whole file.
 * ReadSymbols then walks its section headers to the symbol table and the string table linked to
 * it, and Match picks out the wanted values. Find finally shifts those values by the load base
 * worked out from the anchor. The result is all or nothing: one missing name gives null.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace HotBag.Engine.Window;

/// <summary>
/// Finds functions the drawing library holds but does not export (its window-system layer) from
/// the library file's own symbol table. The table gives each function's place relative to the
/// others, and an exported function of the same file gives where the file was loaded, so no
/// address is assumed. Returns nothing when the file carries no symbol table (a stripped build).
/// </summary>
internal static partial class LibrarySymbols
{
    private const uint SectionSymbols = 2;
    /// <summary>
    /// An ELF64 symbol entry: name offset at 0 (4 bytes), type and section fields, value at 8 and
    /// size at 16 (8 bytes each).
    /// </summary>
    private const int SymbolSize = 24;
    private static ReadOnlySpan<byte> ElfMagic => [0x7F, (byte)'E', (byte)'L', (byte)'F'];

    /// <summary>Addresses of <paramref name="names"/> in the loaded library that exports <paramref name="anchor"/>.</summary>
    public static Dictionary<string, IntPtr>? Find(IntPtr library, string anchor, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryGetExport(library, anchor, out var anchorAddress)) return null;
        // dladdr returns 0 on failure, unlike most C calls, and info is then not usable.
        if (dladdr(anchorAddress, out var info) == 0 || info.FileName == IntPtr.Zero) return null;
        string? path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !File.Exists(path)) return null;
        // The anchor is looked up along with the names because its value in the file is needed for
        // the load base.
        var values = ReadSymbols(File.ReadAllBytes(path), [anchor, .. names]);
        if (values is null || !values.TryGetValue(anchor, out ulong anchorValue)) return null;
        // For example, an anchor loaded at 0x7F0000005000 with file value 0x5000 gives base
        // 0x7F0000000000, so a name with value 0x6200 is at 0x7F0000006200.
        long loadBase = anchorAddress - (long)anchorValue;
        var found = new Dictionary<string, IntPtr>();
        foreach (var name in names)
        {
            if (!values.TryGetValue(name, out ulong value)) return null;
            found[name] = new IntPtr(loadBase + (long)value);
        }
        return found;
    }

    /// <summary>The values of the wanted names in a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong>? ReadSymbols(byte[] file, IReadOnlyCollection<string> wanted)
    {
        var span = file.AsSpan();
        // An ELF64 header takes 64 bytes, so the fixed offsets read below exist; byte 4 is 2 for
        // 64-bit and byte 5 is 1 for little-endian.
        if (span.Length < 64 || !span[..4].SequenceEqual(ElfMagic) || span[4] != 2 || span[5] != 1) return null;
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (entrySize < 64 || sectionTable + (ulong)(entrySize * count) > (ulong)span.Length) return null;
        for (int i = 0; i < count; i++)
        {
            var header = span.Slice((int)sectionTable + i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbols) continue;
            // A symbol table's link field is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= count) return null;
            var strings = span.Slice((int)sectionTable + link * entrySize, entrySize);
            if (!TrySection(span, header, out var symbols) || !TrySection(span, strings, out var names)) return null;
            return Match(symbols, names, wanted);
        }
        return null;
    }

    private static bool TrySection(ReadOnlySpan<byte> file, ReadOnlySpan<byte> header, out ReadOnlySpan<byte> section)
    {
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        // Subtracting avoids the wrap that offset + size could have: in a 1000-byte file, offset
        // 900 with size 200 fails because 200 > 100.
        bool inside = offset <= (ulong)file.Length && size <= (ulong)file.Length - offset;
        section = inside ? file.Slice((int)offset, (int)size) : default;
        return inside;
    }

    private static Dictionary<string, ulong> Match(ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> names, IReadOnlyCollection<string> wanted)
    {
        var result = new Dictionary<string, ulong>();
        var lookup = wanted.ToHashSet();
        // Stops once each distinct name is found; a cut-off last entry is ignored.
        for (int at = 0; at + SymbolSize <= symbols.Length && result.Count < lookup.Count; at += SymbolSize)
        {
            var symbol = symbols.Slice(at, SymbolSize);
            int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            // Undefined symbols have value 0, and name offset 0 means no name.
            if (value == 0 || nameAt <= 0 || nameAt >= names.Length) continue;
            var rest = names[nameAt..];
            int end = rest.IndexOf((byte)0);
            string name = Encoding.UTF8.GetString(end < 0 ? rest : rest[..end]);
            if (lookup.Contains(name)) result.TryAdd(name, value);
        }
        return result;
    }

    /// <summary>
    /// Field order and pointer sizes must match libc's Dl_info, which dladdr fills in.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LoadedSymbol
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int dladdr(IntPtr address, out LoadedSymbol info);
}
