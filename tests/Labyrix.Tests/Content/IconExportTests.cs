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
