/*
 * Tests how GameStatic builds its maze themes and avatar list from resource folders. Each test
 * registers its own materials or avatars in isolated folders, triggers the load and inspects the
 * resulting static collections. Both loads happen once and ignore later additions, so everything
 * has to be registered before the first load, and each test depends on starting with unbuilt
 * collections.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Services;

// The avatar list and the maze theme catalogue built from the resource folders' naming rule.
[Collection("Engine")]
public sealed class CataloguesTests : ServicesTestDirectory
{
    /// <summary>
    /// xUnit creates a new instance for each test, so these initialisers isolate both folders
    /// before the test body runs, and Cleanup ends the isolation.
    /// </summary>
    readonly IDisposable materials = Resources.Isolate(GameStatic.MazeMaterialsFolder);
    readonly IDisposable avatars = Resources.Isolate(GameStatic.AvatarsFolder);

    /// <summary>
    /// The first eight characters hold the theme's name with its padding, and the rest names the
    /// slot. "Lava+++ Floor" gives theme Lava, slot Floor, with the plus signs marking flow; equals
    /// signs mark glow. The last entries but one break the rule or use a slot that themes lack,
    /// such as Roof, the lower-case walls and the too short "Short".
    /// </summary>
    static readonly string[] MaterialNames =
    {
        "Brick   Walls", "Brick   Floor", "Brick   Bounds",
        "Default Decals",
        "Lava+++ Walls", "Lava+++ Floor", "Lava+++ Decals",
        "+Jelly+ Walls",
        "Neon=== Walls", "Neon=== Roof",
        "Brick   Roof", "Brick   walls",
        "Short",
        "Default2Decals",
        "   Ice  Bounds",
    };

    /// <summary>
    /// The materials share one colour, which AssertCopy later looks for to see that a copy took
    /// over more than the name.
    /// </summary>
    static void RegisterMaterials(params string[] names)
    {
        foreach (var name in names)
            Resources.Add(GameStatic.MazeMaterialsFolder, name, new Material(name) { Color = new Color(0.1f, 0.2f, 0.3f) });
    }

    protected override void Cleanup()
    {
        materials.Dispose();
        avatars.Dispose();
    }

    [Theory]
    // theme, flow, glow, then the material each slot copies (null: none)
    [InlineData("Brick", false, false, "Brick   Bounds", "Brick   Walls", "Brick   Floor", "Default2Decals")]
    [InlineData("Lava", true, false, null, "Lava+++ Walls", "Lava+++ Floor", "Lava+++ Decals")]
    [InlineData("Jelly", true, false, null, "+Jelly+ Walls", null, "Default2Decals")]
    [InlineData("Neon", false, true, null, "Neon=== Walls", null, "Default2Decals")]
    [InlineData("Ice", false, false, "   Ice  Bounds", null, null, "Default2Decals")]
    public void ThemesFollowTheNamingRule(string theme, bool flow, bool glow, string bounds, string wall, string floor, string decals)
    {
        RegisterMaterials(MaterialNames);
        GameStatic.LoadMazeThemes();

        // Themes without decals of their own expect "Default2Decals", although "Default Decals" is
        // registered too: the later of the two defaults is used. Lava has its own decals and keeps
        // them.
        var data = GameStatic.MazeThemes[theme];
        Assert.Equal(flow, data.flow);
        Assert.Equal(glow, data.glow);
        AssertCopy(bounds, data.Bounds);
        AssertCopy(wall, data.Wall);
        AssertCopy(floor, data.Floor);
        AssertCopy(decals, data.Decals);
    }

    static void AssertCopy(string expected, Material actual)
    {
        // A null name means that the slot must stay empty, so there is nothing further to compare.
        if (expected == null)
        {
            Assert.Null(actual);
            return;
        }
        Assert.NotNull(actual);
        Assert.Equal(expected, actual.Name);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), actual.Color);
        // Single also demands that the loaded list holds the name exactly once. The theme must own
        // a separate object, so that changing it leaves the loaded material as it was.
        var original = GameStatic.mazemats.Single(m => m.Name == expected);
        Assert.NotSame(original, actual);
    }

    [Fact]
    public void DefaultsAndUnclassifiedNamesMakeNoTheme()
    {
        RegisterMaterials(MaterialNames);
        GameStatic.LoadMazeThemes();

        Assert.Equal(new[] { "Brick", "Ice", "Jelly", "Lava", "Neon" }, GameStatic.MazeThemes.Keys.Order());
        // The list of loaded materials keeps all 15 names, including those that end up in no
        // theme.
        Assert.Equal(MaterialNames.Length, GameStatic.mazemats.Count);
        var used = GameStatic.MazeThemes.Values.SelectMany(t => new[] { t.Bounds, t.Wall, t.Floor, t.Decals }).Where(m => m != null).Select(m => m.Name);
        Assert.DoesNotContain("Brick   Roof", used);
        Assert.DoesNotContain("Brick   walls", used);
        Assert.DoesNotContain("Neon=== Roof", used);
        // This default is unused here because "Default2Decals" has taken its place as the
        // fallback.
        Assert.DoesNotContain("Default Decals", used);
    }

    [Fact]
    public void EachThemeGetsItsOwnCopyOfTheFallbackDecals()
    {
        // Neither theme has decals, so both fall back to the same material. With a shared object,
        // a change to one theme's decals would appear in the other.
        RegisterMaterials("Brick   Walls", "Moss    Walls", "Default Decals");
        GameStatic.LoadMazeThemes();
        var brick = GameStatic.MazeThemes["Brick"].Decals;
        var moss = GameStatic.MazeThemes["Moss"].Decals;
        Assert.Equal("Default Decals", brick.Name);
        Assert.NotSame(brick, moss);
    }

    [Fact]
    public void TheCatalogueIsBuiltOnce()
    {
        RegisterMaterials("Brick   Walls");
        GameStatic.LoadMazeThemes();
        var first = GameStatic.MazeThemes["Brick"];
        // Moss arrives after the first load, so the second call must neither add it nor replace
        // the Brick object that callers may already hold.
        RegisterMaterials("Moss    Walls");
        GameStatic.LoadMazeThemes();
        Assert.Same(first, GameStatic.MazeThemes["Brick"]);
        Assert.False(GameStatic.MazeThemes.ContainsKey("Moss"));
    }

    [Theory]
    [InlineData("Lava", "Lava")]
    [InlineData("Marble", "Brick")]   // a theme the resources lack
    [InlineData("", "Brick")]
    [InlineData("Brick", "Brick")]
    public void GetMazeThemeGivesTheVaultsThemeOrBrick(string stored, string expected)
    {
        RegisterMaterials("Brick   Walls", "Lava+++ Walls", "Default Decals");
        var vault = new Vault();
        vault.data.MazeTheme = stored;
        // The choice has to be saved, because GetMazeTheme takes no vault and can only find what
        // was stored.
        vault.Save();

        // Called without LoadMazeThemes before it, so GetMazeTheme has to build the catalogue
        // itself.
        var theme = GameStatic.GetMazeTheme();
        Assert.Same(GameStatic.MazeThemes[expected], theme);
    }

    [Fact]
    public void WithoutBrickGetMazeThemeSaysWhatIsMissing()
    {
        RegisterMaterials("Lava+++ Walls");
        // Brick is the last fallback, so without it there is no theme to return, and the exception
        // has to name it.
        var e = Assert.Throws<InvalidOperationException>(GameStatic.GetMazeTheme);
        Assert.Contains("Brick", e.Message);
    }

    [Fact]
    public void AvatarsLoadOnceInResourceOrder()
    {
        // The names are not in alphabetical order, so a list that had been sorted would fail the
        // comparison.
        var names = new[] { "Tabby", "Siamese", "Tuxedo" };
        foreach (var n in names)
            Resources.Add(GameStatic.AvatarsFolder, n, new AvatarTemplate { Name = n });
        // An object of another type in the folder has to be skipped, not turned into an avatar or
        // an error.
        Resources.Add(GameStatic.AvatarsFolder, "not an avatar", new Material("m"));

        GameStatic.LoadAvatars();
        Resources.Add(GameStatic.AvatarsFolder, "Late", new AvatarTemplate { Name = "Late" });
        GameStatic.LoadAvatars();

        Assert.Equal(names, GameStatic.Avatars.Select(a => a.Name));
    }
}
