/*
 * Checks the icon export: the command line must carry the target folder through to the options,
 * and IconArt.Export must leave a decodable PNG for each size and an icon file whose directory
 * agrees with the images it points to. The export test works in a temporary folder of its own,
 * named with a fresh Guid, and deletes it at the end whether or not the checks pass.
 */
using Labyrix.App;
using Raylib_cs;
using Xunit;

namespace Labyrix.Tests.Content;

public class IconExportTests
{
    [Fact]
    public void ExportIconsWritesEverySizeAsAPngThatDecodes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "labyrix-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The callback answers 0 only when the parsed option holds this folder and 9
            // otherwise, so the exit code shows whether the argument arrived intact.
            var code = CommandLine.Run(new[] { "--export-icons", dir }, TextWriter.Null, TextWriter.Null, o => o.ExportIcons == dir ? 0 : 9);
            Assert.Equal(0, code);
            var paths = IconArt.Export(dir);
            Assert.Equal(IconArt.Sizes.Length, paths.Count);
            foreach (var size in IconArt.Sizes)
            {
                var image = Raylib.LoadImage(Path.Combine(dir, $"labyrix-{size}.png"));
                try
                {
                    Assert.Equal(size, image.Width);
                    Assert.Equal(size, image.Height);
                    // the rounded tile leaves the corners clear and covers the middle
                    Assert.Equal(0, Raylib.GetImageColor(image, 0, 0).A);
                    Assert.Equal(255, Raylib.GetImageColor(image, size / 2, size / 2).A);
                }
                finally
                {
                    // Decoded images hold native memory that the garbage collector does not free,
                    // so they are released even when a check fails.
                    Raylib.UnloadImage(image);
                }
            }
            // the Windows icon file: a directory of PNG entries, each the size its entry says
            var ico = File.ReadAllBytes(Path.Combine(dir, IconArt.IcoName));
            Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
            var count = BitConverter.ToUInt16(ico, 4);
            Assert.Equal(IconArt.IcoSizes.Length, count);
            for (var i = 0; i < count; i++)
            {
                // The header takes 6 bytes and each directory entry 16, so entry 2 begins at byte
                // 38.
                var entry = 6 + 16 * i;
                // The width is a single byte and cannot express 256, so the format writes 0 for
                // it.
                var size = ico[entry] == 0 ? 256 : ico[entry];
                Assert.Equal(IconArt.IcoSizes[i], size);
                var length = (int)BitConverter.ToUInt32(ico, entry + 8);
                var offset = (int)BitConverter.ToUInt32(ico, entry + 12);
                var png = ico[offset..(offset + length)];
                var image = Raylib.LoadImageFromMemory(".png", png);
                try
                {
                    Assert.Equal(size, image.Width);
                    Assert.Equal(size, image.Height);
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("--export-icons")]
    [InlineData("--export-icons=")]
    public void ExportIconsWithoutAFolderIsAUsageError(string arg)
    {
        var err = new StringWriter();
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(new[] { arg }, TextWriter.Null, err, _ => 0));
        Assert.Contains("--export-icons", err.ToString());
    }
}
