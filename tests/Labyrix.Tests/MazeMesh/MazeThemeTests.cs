/*
 * Checks the maze themes from their registered materials to a finished scene. MazeThemes supplies
 * names, textures and the decal atlas, GameStatic.LoadMazeThemes gathers the materials into a
 * catalogue by theme name, and MazeThemeData.Animate moves or tints a theme's materials as time
 * passes. The last test picks a theme through a game option and builds the preview scene with it;
 * that choice is static and has to be cleared afterwards.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.MazeMesh;

// The theme catalogue's naming rule, the registered themes and their textures, and the animation.
[Collection("Engine")]
public class MazeThemeTests
{
    [Fact]
    public void EveryRegisteredThemeIsCompleteAndFollowsTheRule()
    {
        GameSetup.Register();
        var materials = Resources.LoadAll<Material>(MazeThemes.Folder);
        Assert.Contains(materials, m => m.Name == "Default Decals");
        foreach (var m in materials)
            Assert.Matches(@"^(Default |[A-Za-z]+[ +=]*) ?(Bounds|Walls|Floor|Decals)$", m.Name);
        Assert.Contains(materials, m => m.Name == "Brick   Walls");
        Assert.Contains(materials, m => m.Name == "Lava+   Floor");
        Assert.Contains(materials, m => m.Name == "Neon=   Walls");

        GameStatic.LoadMazeThemes();
        var catalogue = GameStatic.MazeThemes;
        Assert.Equal(MazeThemes.Names.Order(StringComparer.Ordinal), catalogue.Keys.Order(StringComparer.Ordinal));
        foreach (var theme in catalogue.Values)
            foreach (var m in new[] { theme.Bounds, theme.Wall, theme.Floor, theme.Decals })
                Assert.NotNull(m?.Texture);
        // Lava's floor material carries a '+' in its name and Neon's wall material a '=', and
        // these two themes come out with flow and glow set.
        Assert.True(catalogue["Lava"].flow);
        Assert.True(catalogue["Neon"].glow);
    }

    public static TheoryData<string, string> Slots()
    {
        var data = new TheoryData<string, string>();
        foreach (var theme in MazeThemes.Names)
            foreach (var slot in new[] { "Bounds", "Walls", "Floor" })
                data.Add(theme, slot);
        return data;
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void ThemeTexturesTileWithoutSeams(string theme, string slot)
    {
        var t = MazeThemes.ThemeTexture(theme, slot);
        Assert.Equal(TextureFilter.Trilinear, t.Filter);
        Assert.Equal(TextureWrap.Repeat, t.Wrap);
        // the step across the wrap is no bigger than the typical step between neighbours
        float Step(int x0, int y0, int x1, int y1)
        {
            // A negative x0 compares two rows, otherwise two columns are compared. The result is
            // the mean, along the line, of the summed red, green and blue differences. The line
            // length is the width in both cases, so the textures are taken to be square.
            float sum = 0;
            for (var k = 0; k < t.Width; k++)
            {
                var a = x0 < 0 ? t.GetPixel(k, y0) : t.GetPixel(x0, k);
                var b = x0 < 0 ? t.GetPixel(k, y1) : t.GetPixel(x1, k);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
            return sum / t.Width;
        }
        int n = t.Width;
        float inner = 0;
        for (var k = 1; k < n; k += 8)
            inner += Step(k - 1, 0, k, 0) + Step(-1, k - 1, -1, k);
        // k takes the values 1, 9, 17 and so on, which is (n + 6) / 8 samples, or 32 for a width
        // of 256. Two steps are added per sample, hence the factor 2.
        inner /= 2 * ((n + 6) / 8);
        // The fixed 6 leaves room for nearly flat textures, whose mean step is close to zero.
        Assert.True(Step(n - 1, 0, 0, 0) <= 2 * inner + 6, $"{theme} {slot}: seam across u");
        Assert.True(Step(-1, n - 1, -1, 0) <= 2 * inner + 6, $"{theme} {slot}: seam across v");
    }

    [Fact]
    public void TheFlagTileIsOpaqueInItsMiddleAndTheAtlasBackgroundIsClear()
    {
        var atlas = MazeThemes.DecalAtlas();
        Assert.Equal(512, atlas.Width);
        // tile 1: column 1 of the top row; the middle of the cloth is opaque
        Assert.Equal(255, atlas.GetPixel(128 + 70, 384 + 85).A);
        Assert.Equal(0, atlas.GetPixel(128 + 2, 384 + 2).A);
        // tiles beyond the key are empty
        Assert.Equal(0, atlas.GetPixel(64, 64).A);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 0.25f)]
    [InlineData(12f, 0.2f)]
    public void FlowingThemesDriftTheirTextures(float t, float offset)
    {
        // The offset is a tenth of the time, wrapped to stay below 1: 12 seconds give 1.2, which
        // becomes 0.2. The glow flag is set as well to show that flow wins, so the wall colour
        // stays white.
        var theme = new MazeThemeData { Bounds = new Material("b"), Wall = new Material("w"), Floor = new Material("f"), flow = true, glow = true };
        theme.Animate(t);
        foreach (var m in new[] { theme.Bounds, theme.Wall, theme.Floor })
        {
            Assert.Equal(offset, m.TextureOffset.X, 4);
            Assert.Equal(offset, m.TextureOffset.Y, 4);
        }
        // a flowing theme does nothing else that frame
        Assert.Equal(Color.White, theme.Wall.Color);
    }

    [Theory]
    [InlineData(MathF.PI / 4, 0.25f, 1f)]
    [InlineData(3 * MathF.PI / 4, 0f, 0.5f)]
    [InlineData(0f, 0.125f, 0.75f)]
    public void GlowingThemesPulseTheWallColour(float t, float red, float green)
    {
        // Red and blue follow (1 + sin 2t) / 8 and green 0.75 + sin(2t) / 4: at t = PI / 4 the
        // sine is 1, giving 0.25 and 1. Bounds and Floor are left null, so Animate must not touch
        // them for a theme that just glows.
        var theme = new MazeThemeData { Wall = new Material("w"), glow = true };
        theme.Animate(t);
        Assert.Equal(red, theme.Wall.Color.R, 4);
        Assert.Equal(green, theme.Wall.Color.G, 4);
        Assert.Equal(red, theme.Wall.Color.B, 4);
        Assert.Equal(1f, theme.Wall.Color.A);
        Assert.Equal(Vector2.Zero, theme.Wall.TextureOffset);
    }

    [Fact]
    public void ThePreviewBuildsTheChosenTheme()
    {
        GameSetup.Register();
        var option = GameSetup.Options.First(o => o.Name == "theme");
        // Apply returns null on success and something else on refusal. The lower-case "lava" still
        // finds the theme "Lava".
        Assert.NotNull(option.Apply("nosuch"));
        Assert.Null(option.Apply("lava"));
        try
        {
            var host = new HeadlessHost();
            host.Start("MazePreview");
            host.Step(3);
            var modeler = SceneManager.Find<MazeModeler>();
            Assert.Same(GameStatic.MazeThemes["Lava"], modeler.theme);
            // the theme's textures are painted while the scene is built, not at its first draw
            foreach (var m in new[] { modeler.theme.Bounds, modeler.theme.Wall, modeler.theme.Floor, modeler.theme.Decals })
                Assert.True(((Texture2D)m.Texture).Ready, m.Name);
            Assert.Equal(15, modeler.sections);
            Assert.NotNull(Camera.Main);
            Assert.True(MazeModeler.path.GameObject.ActiveSelf);
            Assert.True(MazeModeler.path.end.ActiveSelf);
            Assert.True(MazeModeler.path.meshfilter.Mesh.Triangles.Length > 3 * 10);
            Assert.NotNull(GameObject.Find("Cat"));
            Assert.NotNull(PathXController.instance);
            // the cubes lie in the sections, so they vanish with them
            var cubes = SceneManager.FindAll<MeshRenderer>(true).Where(r => r.GameObject.Name == "Cube").ToList();
            Assert.NotEmpty(cubes);
            Assert.All(cubes, c => Assert.StartsWith("WallRow", c.Transform.Parent.GameObject.Name));
        }
        finally
        {
            MazeThemes.Chosen = null;
        }
    }
}
