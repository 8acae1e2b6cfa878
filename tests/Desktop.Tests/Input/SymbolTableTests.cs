/*
 * Checks that function addresses can be read straight from library files on disk, for Linux and
 * macOS alike. The expected values come from a fixed listing, from a thin library compared with
 * the same one packed in a universal file, and from a library loaded into the process. Files that
 * cannot be read as such a library must give null rather than an exception. Files made by a test
 * go into a temporary folder of its own, removed when the test ends.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using TugOfWool.Desktop.Input;

namespace TugOfWool.Desktop.Tests.Input;

/// <summary>The toolkit functions found in the symbol tables of the Raylib libraries the game ships.</summary>
[ParallelSafe]
public sealed class SymbolTableTests : IDisposable
{
    private readonly string _folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tow-symbols-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// The order matters: the expected address arrays are paired with these names by position.
    /// </summary>
    private static readonly string[] Names =
    {
        "GetWindowHandle", "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback",
    };

    private static string Native(string rid, string file) => Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file);

    /// <summary>
    /// The macOS libraries store C names with a leading underscore, so the names are looked up with
    /// it there and bare on Linux.
    /// </summary>
    private static string[] Spelled(string prefix) => Names.Select(n => prefix + n).ToArray();

    // The addresses as llvm-nm lists them for the shipped files, in the order of Names.
    [Theory]
    [InlineData("linux-x64", "libraylib.so", "", new ulong[] { 0xD1860, 0xD37A0, 0x197C00, 0x19AEB0, 0x19ADF0, 0x19AE30 })]
    [InlineData("osx-arm64", "libraylib.dylib", "_", new ulong[] { 0x8A534, 0x8AC94, 0x11D4E0, 0x120834, 0x120774, 0x1207B4 })]
    [InlineData("osx-x64", "libraylib.dylib", "_", new ulong[] { 0x9B170, 0x9B860, 0x152210, 0x155C30, 0x155B70, 0x155BB0 })]
    public void The_shipped_library_gives_the_setters_local_symbols_included(string rid, string file, string prefix, ulong[] expected)
    {
        var names = Spelled(prefix);
        // One name that does not exist is asked for too. It must simply be absent from the result,
        // without spoiling the names that were found.
        var found = SymbolTable.Read(Native(rid, file), names.Append(prefix + "NoSuchFunction").ToArray());
        Assert.NotNull(found);
        Assert.Equal(names.Zip(expected).ToDictionary(p => p.First, p => p.Second), found);
    }

    [Fact]
    public void A_universal_library_is_read_in_the_slice_of_this_process()
    {
        var arm = File.ReadAllBytes(Native("osx-arm64", "libraylib.dylib"));
        var x64 = File.ReadAllBytes(Native("osx-x64", "libraylib.dylib"));
        const int Align = 1 << 14;
        // Rounds the end of the first slice up to the next multiple of 16384. With a first slice
        // of 20000 bytes, the end at 36384 becomes 49152.
        int armAt = Align, x64At = (armAt + arm.Length + Align - 1) / Align * Align;
        var fat = new byte[x64At + x64.Length];
        // The universal header is big-endian whatever the slices use: a magic number, the slice
        // count, then entries of 20 bytes each, hence the offsets 8 and 28.
        BinaryPrimitives.WriteUInt32BigEndian(fat, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(4), 2);
        WriteArch(fat.AsSpan(8), 0x0100000C, armAt, arm.Length);
        WriteArch(fat.AsSpan(28), 0x01000007, x64At, x64.Length);
        arm.CopyTo(fat, armAt);
        x64.CopyTo(fat, x64At);
        string path = Path.Combine(_folder, "universal.dylib");
        File.WriteAllBytes(path, fat);

        bool onArm = RuntimeInformation.ProcessArchitecture == Architecture.Arm64;
        var thin = SymbolTable.Read(Native(onArm ? "osx-arm64" : "osx-x64", "libraylib.dylib"), Spelled("_"));
        // The addresses must equal those of the thin file, so the slice's place in the universal
        // file must not leak into them.
        Assert.Equal(thin, SymbolTable.Read(path, Spelled("_")));
    }

    [Fact]
    public void A_file_that_is_no_such_library_gives_nothing()
    {
        string cut = Path.Combine(_folder, "cut.so");
        // The first 4096 bytes keep the file's opening header, so a check of the leading bytes
        // alone would not turn it down.
        File.WriteAllBytes(cut, File.ReadAllBytes(Native("linux-x64", "libraylib.so")).AsSpan(0, 4096).ToArray());
        Assert.Null(SymbolTable.Read(cut, Names));
        Assert.Null(SymbolTable.Read(Native("win-x64", "raylib.dll"), Names));
        Assert.Null(SymbolTable.Read(Path.Combine(_folder, "missing.so"), Names));
    }

    [SkippableFact]
    public void In_a_loaded_library_every_export_sits_at_its_table_address_plus_one_page_aligned_slide()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64, "the shipped Linux library loads only on x64 Linux");
        string path = Native("linux-x64", "libraylib.so");
        string[] exports = { "GetWindowHandle", "PollInputEvents", "InitWindow", "EndDrawing", "GetMousePosition" };
        var table = SymbolTable.Read(path, exports)!;
        var lib = NativeLibrary.Load(path);
        // The distance between where a function was loaded and its table address. If
        // GetWindowHandle, at 0xD1860 in the table, is loaded at 0x7F12340D1860, the slide is
        // 0x7F1234000000. One shared value lets any table address be turned into a live one.
        var slides = exports.Select(e => (ulong)NativeLibrary.GetExport(lib, e) - table[e]).Distinct().ToList();
        Assert.Single(slides);
        // The low 12 bits are zero when the slide is a multiple of 4096, the page size.
        Assert.Equal(0UL, slides[0] & 0xFFF);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes one slice entry: cpu type, subtype, offset, size and alignment. The alignment is a
    /// power of two, so 14 has to agree with the 1 &lt;&lt; 14 used to place the slices.
    /// </summary>
    private static void WriteArch(Span<byte> at, int cpu, int offset, int size)
    {
        BinaryPrimitives.WriteInt32BigEndian(at, cpu);
        BinaryPrimitives.WriteInt32BigEndian(at[4..], 0);
        BinaryPrimitives.WriteInt32BigEndian(at[8..], offset);
        BinaryPrimitives.WriteInt32BigEndian(at[12..], size);
        BinaryPrimitives.WriteInt32BigEndian(at[16..], 14);
    }
}
