using Tilewalk.Desktop;
using Tilewalk.Engine.Core;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// The window library's functions are found by name in raylib's own library file, reading only its
/// headers and symbol tables: the names must come out at the values the file gives them, and a file
/// that is not such a library, or is cut short, must be refused, never read past.
/// </summary>
public sealed class ElfSymbolsTests : IDisposable
{
    private static readonly string[] Wanted = ["InitWindow", "glfwPostEmptyEvent", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback"];

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string Raylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void Finds_the_window_library_functions_in_raylib_and_leaves_out_names_it_does_not_hold()
    {
        var found = ElfSymbols.Functions(Raylib, [.. Wanted, "noSuchFunction"]);

        Assert.Equal(Wanted.Order(), found.Keys.Order());
        // Distinct places in the library's code, as four functions have.
        Assert.Equal(4, found.Values.Distinct().Count());
        Assert.All(found.Values, v => Assert.True(v > 0 && v < (ulong)new FileInfo(Raylib).Length * 2, $"0x{v:X} is no place in the library"));
    }

    public static TheoryData<string> Refused => new() { "not an ELF file", "cut inside its section headers", "a symbol table said to run past the end" };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_whole_library_is_refused(string how)
    {
        byte[] elf = File.ReadAllBytes(Raylib);
        int sections = (int)BitConverter.ToInt64(elf, 0x28);
        byte[] made = how switch
        {
            "not an ELF file" => "not a library at all, but long enough to hold a header of one......."u8.ToArray(),
            "cut inside its section headers" => elf[..(sections + 100)],
            _ => elf,
        };
        if (how.StartsWith("a symbol table", StringComparison.Ordinal))
        {
            int count = BitConverter.ToUInt16(elf, 0x3C);
            int symtab = Enumerable.Range(0, count).Select(i => sections + 64 * i).Single(at => BitConverter.ToUInt32(elf, at + 4) == 2);
            BitConverter.GetBytes((ulong)elf.Length).CopyTo(made, symtab + 0x20);
        }
        string path = _folder.File("libraylib.so");
        File.WriteAllBytes(path, made);

        Assert.Throws<FormatException>(() => ElfSymbols.Functions(path, Wanted));
    }
}
