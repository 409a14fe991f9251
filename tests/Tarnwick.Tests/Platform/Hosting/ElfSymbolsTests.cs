/*
 * Checks that ElfSymbols.Read finds functions by name in an ELF library, giving one value per
 * name, or null for a file that is not a whole ELF file.
 */
using Tarnwick.Platform.Hosting;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Hosting;

public class ElfSymbolsTests
{
    static string Raylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void Finds_an_exported_and_a_local_function_in_the_shipped_raylib()
    {
        // Results follow the order of the names, so index 2 belongs to the made-up one: a missing
        // name gives 0, not null.
        var found = ElfSymbols.Read(Raylib, "InitWindow", "glfwSetMouseButtonCallback", "noSuchFunction");
        Assert.NotNull(found);
        Assert.NotEqual(0ul, found[0]);
        Assert.NotEqual(0ul, found[1]);
        Assert.NotEqual(found[0], found[1]);
        Assert.Equal(0ul, found[2]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an ELF file at all, just some text that is long enough to fill a header of sixty-four bytes")]
    [InlineData("\u007fELF\u0002\u0001")] // a header cut short
    public void Anything_but_a_whole_elf_file_gives_nothing(string content)
    {
        using var folder = new TempFolder();
        string path = folder.File("lib.so");
        // Written as UTF-8 without a byte order mark, so the third case is just six bytes: 7F 45
        // 4C 46 02 01.
        File.WriteAllText(path, content);
        Assert.Null(ElfSymbols.Read(path, "InitWindow"));
    }
}
