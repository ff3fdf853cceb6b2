/*
 * Runs the symbol reader on the real libraylib.so from the test output, and on damaged variants
 * built in memory from its bytes. It needs no window. The helpers patch copies at fixed offsets of
 * the 64-bit ELF layout.
 */
using HotBag.Engine.Window;

namespace HotBag.Engine.Tests.Window;

/// <summary>The symbol table reader finds the drawing library's own functions and turns down anything else.</summary>
public sealed class LibrarySymbolsTests
{
    private static string LibraryFile() =>
        Directory.GetFiles(AppContext.BaseDirectory, "libraylib.so", SearchOption.AllDirectories).First();

    [Fact]
    public void The_library_file_names_both_an_exported_and_a_local_function()
    {
        // The unknown name must simply be missing from the result, without making the whole read
        // fail.
        var found = LibrarySymbols.ReadSymbols(File.ReadAllBytes(LibraryFile()), ["InitWindow", "glfwSetMouseButtonCallback", "no such function"]);
        Assert.NotNull(found);
        Assert.Equal(new[] { "InitWindow", "glfwSetMouseButtonCallback" }.Order(), found.Keys.Order());
        Assert.NotEqual(found["InitWindow"], found["glfwSetMouseButtonCallback"]);
    }

    /// <summary>
    /// These names select the arms of the switch below; one without an arm of its own falls to the
    /// last case.
    /// </summary>
    public static TheoryData<string> Damages() => ["empty", "not an ELF file", "cut after the header", "section table past the end", "symbols past the end"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_gives_no_symbols_and_no_error(string damage)
    {
        var file = File.ReadAllBytes(LibraryFile());
        // The zeros make the script longer than a 64-byte header, so its length alone does not
        // rule it out. Cutting at 64 keeps a valid header whose section table is gone. A table 8
        // bytes before the end starts inside the file but has no room for one entry. The last
        // offset wraps round when a size is added: plus 24 it becomes 19.
        var bytes = damage switch
        {
            "empty" => [],
            "not an ELF file" => "#!/bin/sh\necho hello\n"u8.ToArray().Concat(new byte[100]).ToArray(),
            "cut after the header" => file[..64],
            "section table past the end" => WithSectionTableAt(file, (ulong)file.Length - 8),
            _ => WithSymbolSectionOffset(file, ulong.MaxValue - 4),
        };
        Assert.Null(LibrarySymbols.ReadSymbols(bytes, ["InitWindow"]));
    }

    /// <summary>
    /// 0x28 holds the file offset of the section header table.
    /// </summary>
    private static byte[] WithSectionTableAt(byte[] file, ulong offset)
    {
        var copy = (byte[])file.Clone();
        BitConverter.TryWriteBytes(copy.AsSpan(0x28), offset);
        return copy;
    }

    /// <summary>
    /// Walks the section headers, using the entry size at 0x3A and the count at 0x3C, and changes
    /// the data offset at 0x18 only in those of type 2, the full symbol table.
    /// </summary>
    private static byte[] WithSymbolSectionOffset(byte[] file, ulong offset)
    {
        var copy = (byte[])file.Clone();
        long table = BitConverter.ToInt64(copy, 0x28);
        int size = BitConverter.ToUInt16(copy, 0x3A), count = BitConverter.ToUInt16(copy, 0x3C);
        for (int i = 0; i < count; i++)
        {
            int header = (int)table + i * size;
            if (BitConverter.ToUInt32(copy, header + 4) == 2) BitConverter.TryWriteBytes(copy.AsSpan(header + 0x18), offset);
        }
        return copy;
    }
}
