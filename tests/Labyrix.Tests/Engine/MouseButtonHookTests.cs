/*
 * Feeds ElfSymbols the shipped Linux library and then random bytes: a name it finds gives a
 * nonzero value, and anything else gives 0.
 */
using Labyrix.Engine.Desktop;

namespace Labyrix.Tests.Engine;

// the desktop host finds GLFW's mouse-button callback setter in the raylib it ships with
public class MouseButtonHookTests
{
    static string Library => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_raylib_names_the_callback_setter_and_an_exported_neighbour()
    {
        Assert.True(File.Exists(Library), Library);
        // Values come back in the order the names were asked for, an unknown one as 0 in its own
        // slot.
        var values = MouseButtonHook.ElfSymbols(File.ReadAllBytes(Library), "InitWindow", "glfwSetMouseButtonCallback", "noSuchSymbolAnywhere");
        Assert.NotEqual(0ul, values[0]);
        Assert.NotEqual(0ul, values[1]);
        Assert.NotEqual(values[0], values[1]);
        Assert.Equal(0ul, values[2]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(4096)]
    public void A_file_that_is_not_a_64_bit_elf_names_nothing(int length)
    {
        var bytes = new byte[length];
        // Seeding with the length keeps the bytes repeatable; length 0 covers an empty file.
        new Random(length).NextBytes(bytes);
        Assert.All(MouseButtonHook.ElfSymbols(bytes, "InitWindow"), v => Assert.Equal(0ul, v));
    }
}
