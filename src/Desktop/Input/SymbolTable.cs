/*
 * Looks up named symbols in a native library file by parsing the file itself, so that
 * WindowInputHook can reach functions the library does not export. Read opens the file, picks a
 * format by its first bytes and hands over to ReadElf, ReadFat or ReadMachO; ReadFat only picks a
 * slice and passes its offset to ReadMachO. The parsers load whole tables through ReadAt and match
 * entries against the wanted names through NameAt. No state is kept between calls, and malformed
 * input ends in null, whether a parser returns it or a helper throws and Read catches. The values
 * still need the library's load offset added before they can be called.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace TugOfWool.Desktop.Input;

/// <summary>
/// Reads the addresses of named functions from a native library's own symbol table, local symbols included: the
/// window library links its window toolkit in without exporting it, but keeps the table.
/// </summary>
public static class SymbolTable
{
    /// <summary>
    /// Compared with a little-endian read, while FatMagic is compared with a big-endian one,
    /// because universal headers are big-endian whatever the processor.
    /// </summary>
    private const uint MachMagic64 = 0xFEEDFACF;
    private const uint FatMagic = 0xCAFEBABE;
    private const uint LcSymtab = 0x2;
    private const int CpuX64 = 0x01000007;
    private const int CpuArm64 = 0x0100000C;

    /// <summary>
    /// The symbol values (addresses before the library is placed in memory) of those of <paramref name="names"/>
    /// that the file defines; ELF on Linux, Mach-O (thin or universal) on macOS. Names are as the file spells them
    /// (Mach-O adds a leading underscore). Null when the file is neither or is malformed.
    /// </summary>
    public static Dictionary<string, ulong>? Read(string path, IReadOnlyCollection<string> names)
    {
        try
        {
            using var file = File.OpenHandle(path);
            // ReadAt fills the whole buffer or throws, so a file shorter than 64 bytes ends in the
            // catch below and gives null.
            var head = ReadAt(file, 0, 64);
            if (head.Length >= 64 && head[0] == 0x7F && head[1] == (byte)'E' && head[2] == (byte)'L' && head[3] == (byte)'F')
            {
                return ReadElf(file, head, names);
            }

            if (head.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(head) == FatMagic)
            {
                return ReadFat(file, names);
            }

            return head.Length >= 32 && BinaryPrimitives.ReadUInt32LittleEndian(head) == MachMagic64 ? ReadMachO(file, 0, names) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or InvalidDataException)
        {
            // ArgumentOutOfRangeException is in the filter because offsets from a damaged file can
            // make a span slice or a file read fail.
            return null;
        }
    }

    // 64-bit little-endian ELF: .symtab (every symbol) and .dynsym (the exports) are both searched.
    private static Dictionary<string, ulong>? ReadElf(SafeFileHandle file, byte[] head, IReadOnlyCollection<string> names)
    {
        // Byte 4 is the class (2 is 64-bit) and byte 5 the byte order (1 is little-endian); the
        // fixed offsets used below hold only for that pair.
        if (head[4] != 2 || head[5] != 1)
        {
            return null;
        }

        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(head.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(0x3C));
        // Each header is read as 64 bytes, so a smaller entry size would overlap its neighbour. A
        // larger one works, since the stride is shentsize.
        if (shentsize < 64 || shnum == 0)
        {
            return null;
        }

        var sections = ReadAt(file, shoff, shentsize * shnum);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = sections.AsSpan(i * shentsize, 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            // Type 2 is .symtab and 11 is .dynsym; both use the same 24-byte entries.
            if (type != 2 && type != 11)
            {
                continue;
            }

            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            // The link field is the index of the section holding this table's names, so it must
            // fall inside the section headers just read.
            if (link >= shnum || size > int.MaxValue)
            {
                throw new InvalidDataException("symbol table out of range");
            }

            var strings = sections.AsSpan(link * shentsize, 64);
            var strtab = ReadAt(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), Checked(BinaryPrimitives.ReadUInt64LittleEndian(strings[32..])));
            var symtab = ReadAt(file, offset, (int)size);
            // A trailing partial entry is ignored: 50 bytes give entries at 0 and 24, and the last
            // 2 bytes are left.
            for (int s = 0; s + 24 <= symtab.Length; s += 24)
            {
                var sym = symtab.AsSpan(s, 24);
                ushort shndx = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Section index 0 marks a symbol the library imports rather than defines, so it
                // has no address here.
                if (shndx == 0 || value == 0)
                {
                    continue;
                }

                string? name = NameAt(strtab, BinaryPrimitives.ReadUInt32LittleEndian(sym), wanted);
                if (name is not null)
                {
                    // The first definition wins, so a name present in both tables keeps the value
                    // from whichever section comes first.
                    found.TryAdd(name, value);
                }
            }
        }

        // Names that were not found are simply absent, so the result may be empty; the caller must
        // check for each key.
        return found;
    }

    private static Dictionary<string, ulong>? ReadFat(SafeFileHandle file, IReadOnlyCollection<string> names)
    {
        var head = ReadAt(file, 0, 8);
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(4));
        // The cap keeps a corrupt count from sizing the read below; a count above int.MaxValue
        // turns negative in the cast and is rejected too.
        if (count is <= 0 or > 32)
        {
            return null;
        }

        // The process architecture decides, not the machine's, because the loader maps the slice
        // matching the process: an x64 process on an Arm64 Mac needs the x64 slice.
        int cpu = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? CpuArm64 : CpuX64;
        var arches = ReadAt(file, 8, count * 20);
        for (int i = 0; i < count; i++)
        {
            var a = arches.AsSpan(i * 20, 20);
            if (BinaryPrimitives.ReadInt32BigEndian(a) == cpu)
            {
                // Bytes 8 to 11 of the 20-byte entry hold the slice's offset from the start of the
                // file.
                return ReadMachO(file, BinaryPrimitives.ReadUInt32BigEndian(a[8..]), names);
            }
        }

        return null;
    }

    // 64-bit Mach-O: the nlist entries of LC_SYMTAB that name a section (debugger entries skipped).
    private static Dictionary<string, ulong>? ReadMachO(SafeFileHandle file, long start, IReadOnlyCollection<string> names)
    {
        var head = ReadAt(file, start, 32);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != MachMagic64)
        {
            return null;
        }

        int ncmds = (int)BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(16));
        int sizeofcmds = Checked(BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(20)));
        var cmds = ReadAt(file, start + 32, sizeofcmds);
        int at = 0;
        for (int i = 0; i < ncmds && at + 8 <= cmds.Length; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(cmds.AsSpan(at));
            int cmdsize = (int)BinaryPrimitives.ReadUInt32LittleEndian(cmds.AsSpan(at + 4));
            // A command is at least its own 8-byte header. Accepting a size of 0 would leave the
            // position where it is and read the same command again.
            if (cmdsize < 8 || at + cmdsize > cmds.Length)
            {
                return null;
            }

            if (cmd == LcSymtab && cmdsize >= 24)
            {
                uint symoff = BinaryPrimitives.ReadUInt32LittleEndian(cmds.AsSpan(at + 8));
                int nsyms = Checked(BinaryPrimitives.ReadUInt32LittleEndian(cmds.AsSpan(at + 12)));
                uint stroff = BinaryPrimitives.ReadUInt32LittleEndian(cmds.AsSpan(at + 16));
                int strsize = Checked(BinaryPrimitives.ReadUInt32LittleEndian(cmds.AsSpan(at + 20)));
                // Offsets in the command count from the start of the slice, so start must be
                // added; it is 0 for a thin file.
                var strtab = ReadAt(file, start + stroff, strsize);
                // Checked limits nsyms to 67,108,864, so the product is at most 1,073,741,824 and
                // fits an int.
                var symtab = ReadAt(file, start + symoff, checked(nsyms * 16));
                var wanted = new HashSet<string>(names, StringComparer.Ordinal);
                var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
                for (int s = 0; s + 16 <= symtab.Length; s += 16)
                {
                    var sym = symtab.AsSpan(s, 16);
                    byte type = sym[4];
                    // The top three bits mark debugger entries, and 0x0E in the middle bits means
                    // defined in a section. So 0x0F (exported) and 0x0E (local) pass, while 0x01
                    // (imported) and 0x24 (debugger) are skipped.
                    if ((type & 0xE0) != 0 || (type & 0x0E) != 0x0E)
                    {
                        continue;
                    }

                    string? name = NameAt(strtab, BinaryPrimitives.ReadUInt32LittleEndian(sym), wanted);
                    if (name is not null)
                    {
                        found.TryAdd(name, BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]));
                    }
                }

                return found;
            }

            at += cmdsize;
        }

        return null;
    }

    private static string? NameAt(byte[] strtab, uint offset, HashSet<string> wanted)
    {
        // Offset 0 is the convention for a symbol without a name.
        if (offset == 0 || offset >= strtab.Length)
        {
            return null;
        }

        var rest = strtab.AsSpan((int)offset);
        int end = rest.IndexOf((byte)0);
        // A last name without a terminator runs to the end of the table.
        var bytes = end < 0 ? rest : rest[..end];

        // Only the few wanted names are turned into strings.
        foreach (var w in wanted)
        {
            // The equal lengths are what let Matches index both sides with one counter.
            if (w.Length == bytes.Length && Encoding.ASCII.GetByteCount(w) == bytes.Length && Matches(w, bytes))
            {
                return w;
            }
        }

        return null;
    }

    private static bool Matches(string name, ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            if (name[i] != bytes[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Bounds a size taken from the file before a buffer is allocated for it; exactly 64 MiB still
    /// passes.
    /// </summary>
    private static int Checked(ulong size) => size <= 64 * 1024 * 1024 ? (int)size : throw new InvalidDataException("table too large");

    private static byte[] ReadAt(SafeFileHandle file, long offset, int count)
    {
        var buffer = new byte[count];
        int done = 0;
        while (done < count)
        {
            // One read may return fewer bytes than asked, so the loop continues from what has
            // arrived; 0 means the end of the file.
            int n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n <= 0)
            {
                throw new InvalidDataException("file ends early");
            }

            done += n;
        }

        return buffer;
    }
}
