/*
 * Checks the file header, loads the section headers, then compares each function in the symbol
 * tables with the wanted names. Symbols hold only an offset to their name, so each table is read
 * together with the string section it links to. Results keep the order of `names`, which lets
 * GlfwMouseEvents.Install turn the distance between two of them into a live address.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarnwick.Platform.Hosting;

/// <summary>Looks up functions in a 64-bit little-endian ELF file's full symbol table (local ones included).</summary>
static class ElfSymbols
{
    const int SymTab = 2, FuncType = 2, SymbolSize = 24, SectionSize = 64;

    /// <summary>The value (address relative to the file's load base) of each named function, 0 where missing; null if the file is no such ELF file.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        // A missing or locked file throws here and doesn't give null; Install catches that.
        using var file = File.OpenHandle(path);
        var header = ReadAt(file, 0, 64);
        if (header.Length < 64 || header[0] != 0x7f || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1)
            return null;
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        // The loop below steps by a fixed 64 bytes, so any other entry size would misread each
        // header after the first.
        if (BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A)) != SectionSize || sectionCount == 0) return null;
        var sections = ReadAt(file, sectionsAt, sectionCount * SectionSize);
        if (sections.Length < sectionCount * SectionSize) return null;

        var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToArray();
        var found = new ulong[names.Length];
        for (int s = 0; s < sectionCount; s++)
        {
            var sh = sections.AsSpan(s * SectionSize, SectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var symbols = ReadAt(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= sectionCount) return null;
            var strh = sections.AsSpan(link * SectionSize, SectionSize);
            var strings = ReadAt(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]));
            // A section that couldn't be read is an empty array, so the loop is skipped and its
            // names stay 0.
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var sym = symbols.AsSpan(at, SymbolSize);
                // The low four bits are the type and the high four the binding: 0x02 (local) and
                // 0x12 (global) both pass.
                if ((sym[4] & 0xf) != FuncType) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings.AsSpan(nameAt);
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                // The first non-zero address wins; a symbol with value 0 leaves the slot open for
                // a later definition.
                for (int i = 0; i < wanted.Length; i++)
                    if (found[i] == 0 && name.SequenceEqual(wanted[i])) found[i] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }

    /// <summary>
    /// Gives exactly `count` bytes or an empty array, never a part, so callers need only look at
    /// the length.
    /// </summary>
    static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > RandomAccess.GetLength(file)) return [];
        var buffer = new byte[count];
        int read = 0;
        // One read may return fewer bytes than asked for, so it repeats until the buffer is full.
        while (read < count)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(read), offset + read);
            if (n == 0) return [];
            read += n;
        }
        return buffer;
    }
}
