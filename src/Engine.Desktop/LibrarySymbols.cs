/*
 * Turns a function name into a callable address by adding the symbol's file offset to the address
 * where the library was loaded. FindFunction resolves the exported witness, LoadedFrom asks the
 * loader which file and base address that witness belongs to, and ReadFunctions parses that file
 * for both names. The witness is checked before the wanted symbol is used. Expected failures come
 * back as IntPtr.Zero with a reason in problem.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Finds a function of a loaded native library by its name in the library file's own symbol table
/// (ELF, 64-bit), for functions the library holds but does not export. The load address comes from
/// an exported function whose table entry must agree with where the loader put it, so a file that is
/// not the loaded library, or a table that lies, yields nothing.
/// </summary>
internal static class LibrarySymbols
{
    private const int SymbolTable = 2;
    private const int FunctionSymbol = 2;

    public static IntPtr FindFunction(Assembly owner, string library, string name, string exportedWitness, out string? problem)
    {
        problem = null;
        if (!NativeLibrary.TryLoad(library, owner, null, out var handle)) { problem = $"the library '{library}' is not loaded"; return IntPtr.Zero; }
        if (!NativeLibrary.TryGetExport(handle, exportedWitness, out var witness)) { problem = $"'{library}' exports no {exportedWitness}"; return IntPtr.Zero; }
        if (!LoadedFrom(witness, out var path, out var loadBase)) { problem = $"the file of '{library}' is unknown"; return IntPtr.Zero; }
        try
        {
            var symbols = ReadFunctions(File.ReadAllBytes(path), name, exportedWitness);
            // For example, with a load base of 0x7f0000000000 and a witness offset of 0x1000, the
            // loader must have reported the witness at 0x7f0000001000. Otherwise the wanted offset
            // can't be relied on either.
            if (!symbols.TryGetValue(exportedWitness, out var witnessOffset) || loadBase + (long)witnessOffset != (long)witness)
            {
                problem = $"the symbol table of '{path}' does not match the loaded library";
                return IntPtr.Zero;
            }
            if (!symbols.TryGetValue(name, out var offset)) { problem = $"'{path}' holds no {name}"; return IntPtr.Zero; }
            return (IntPtr)(loadBase + (long)offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or InvalidDataException)
        {
            problem = $"could not read the symbols of '{path}': {e.Message}";
            return IntPtr.Zero;
        }
    }

    /// <summary>The function symbols named <paramref name="names"/> and their offsets from the load address.</summary>
    internal static Dictionary<string, ulong> ReadFunctions(byte[] elf, params string[] names)
    {
        // An ELF64 header is 64 bytes, so this length check also covers the header reads below.
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian).
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var span = elf.AsSpan();
        long sectionsAt = (long)BitConverter.ToUInt64(elf, 0x28);
        int sectionSize = BitConverter.ToUInt16(elf, 0x3A);
        int sectionCount = BitConverter.ToUInt16(elf, 0x3C);
        // Names that are not found are simply absent, and if several symbols share a name the last
        // one read wins.
        var found = new Dictionary<string, ulong>();
        for (int s = 0; s < sectionCount; s++)
        {
            // Section headers lie back to back: with a table at 0x1000 and 64-byte headers,
            // section 3 starts at 0x10C0.
            int header = checked((int)(sectionsAt + (long)s * sectionSize));
            if (BitConverter.ToUInt32(elf, header + 4) != SymbolTable) continue;
            long at = (long)BitConverter.ToUInt64(elf, header + 0x18);
            long size = (long)BitConverter.ToUInt64(elf, header + 0x20);
            // The symbol table's link field is the index of the section holding its names.
            int link = (int)BitConverter.ToUInt32(elf, header + 0x28);
            long entry = (long)BitConverter.ToUInt64(elf, header + 0x38);
            int stringsHeader = checked((int)(sectionsAt + (long)link * sectionSize));
            long strings = (long)BitConverter.ToUInt64(elf, stringsHeader + 0x18);
            // A 64-bit symbol takes 24 bytes. The entry size is also the loop's step, so a zero
            // here would never advance.
            if (entry < 24) throw new InvalidDataException("symbol entries are too small");
            for (long e = at; e + 24 <= at + size; e += entry)
            {
                int i = checked((int)e);
                // The low four bits of the info byte hold the symbol's type; the high bits are its
                // binding.
                if ((elf[i + 4] & 0xf) != FunctionSymbol) continue;
                int nameAt = checked((int)(strings + BitConverter.ToUInt32(elf, i)));
                int end = span[nameAt..].IndexOf((byte)0);
                // Zero is an unnamed symbol and -1 a name with no terminator.
                if (end <= 0) continue;
                foreach (var wanted in names)
                    if (end == wanted.Length && System.Text.Encoding.ASCII.GetString(elf, nameAt, end) == wanted)
                        found[wanted] = BitConverter.ToUInt64(elf, i + 8);
            }
        }
        return found;
    }

    /// <summary>
    /// Field order and sizes must match the C library's Dl_info, because dladdr fills all four
    /// fields, including the two not read here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LoadedObject
    {
        public IntPtr fileName;
        public IntPtr loadBase;
        public IntPtr symbolName;
        public IntPtr symbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out LoadedObject info);

    private static bool LoadedFrom(IntPtr address, out string path, out long loadBase)
    {
        path = "";
        loadBase = 0;
        // dladdr returns zero when no loaded object contains the address.
        if (dladdr(address, out var info) == 0 || info.fileName == IntPtr.Zero) return false;
        path = Marshal.PtrToStringUTF8(info.fileName) ?? "";
        loadBase = (long)info.loadBase;
        return path.Length > 0 && File.Exists(path);
    }
}
