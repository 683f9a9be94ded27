/*
 * Looks up function addresses by walking an ELF file's section headers to its symbol table, then
 * reading each entry's name from the string table linked to it. Names that are not found are
 * simply absent from the result, so the caller must check for each one. The addresses are relative
 * and need the library's load base added.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF shared library: the window
/// library's own functions are there even when the library exports only its public API.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Section type 2 is the full symbol table; the dynamic one, with only exported and imported
    /// names, has another type and is passed over.
    /// </summary>
    private const int SymbolTable = 2;
    private const int SymbolSize = 24;

    /// <summary>The addresses (relative to the load base) of the named symbols found in the file's table.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        var s = data.AsSpan();
        // Needs the whole 64-byte header, the ELF magic, class 2 (64-bit) and data encoding 1
        // (little-endian); otherwise the result is empty.
        if (s.Length < 64 || s[0] != 0x7F || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F' || s[4] != 2 || s[5] != 1) return found;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shentsize * shnum > s.Length) return found;
        var wanted = new HashSet<string>(names);
        for (var i = 0; i < shnum; i++)
        {
            var sh = s.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            // The link field holds the index of the section with this table's names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum || offset + size > s.Length) continue;
            var strSh = s.Slice((int)(shoff + (long)link * shentsize), shentsize);
            var strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > s.Length) continue;
            var strings = s.Slice((int)strOff, (int)strSize);
            // Only whole entries are read: a table of 60 bytes yields those at 0 and 24, as one at
            // 48 would end at 72.
            for (long at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                var sym = s.Slice((int)at, SymbolSize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // A zero value marks a symbol with no address here, such as an import, and name
                // offset 0 means no name.
                if (value == 0 || nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                // When a name occurs more than once, the first address with a non-zero value wins.
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }

        return found;
    }
}
