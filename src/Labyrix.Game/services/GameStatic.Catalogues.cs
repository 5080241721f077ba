using Labyrix.Engine;

namespace Labyrix;

public static partial class GameStatic
{
    public const string AvatarsFolder = "Avatars";
    public const string MazeMaterialsFolder = "MazeMaterials";
    /// <summary>The theme used when the chosen one is missing; the resources always hold it.</summary>
    public const string FallbackMazeTheme = "Brick";

    static readonly string[] SlotNames = { "Bounds", "Walls", "Floor", "Decals" };

    /// <summary>All cat avatars, in resource order; an avatar is referred to by its index here.</summary>
    public static readonly List<AvatarTemplate> Avatars = new();

    /// <summary>All maze materials, in resource order; empty until <see cref="LoadMazeThemes"/>.</summary>
    public static readonly List<Material> mazemats = new();

    /// <summary>The maze themes by name.</summary>
    public static Dictionary<string, MazeThemeData> MazeThemes = new(StringComparer.Ordinal);

    /// <summary>Fills <see cref="Avatars"/> from the resource folder "Avatars" unless it is already filled.</summary>
    public static void LoadAvatars()
    {
        if (Avatars.Count > 0)
            return;
        Avatars.AddRange(Resources.LoadAll<AvatarTemplate>(AvatarsFolder));
    }

    /// <summary>
    /// Builds the theme catalogue once from the materials of "MazeMaterials". A material's first
    /// 8 characters are the theme name padded with blanks, '+' (flowing) or '=' (glowing); the
    /// rest names its slot: "Bounds", "Walls", "Floor" or "Decals". A material whose first 8
    /// characters contain "Default" is the decal material of themes that have none.
    /// </summary>
    public static void LoadMazeThemes()
    {
        if (mazemats.Count > 0)
            return;
        var themes = new Dictionary<string, MazeThemeData>(StringComparer.Ordinal);
        mazemats.AddRange(Resources.LoadAll<Material>(MazeMaterialsFolder));
        Material fallbackDecals = null;
        foreach (var m in mazemats)
        {
            var name = m.Name ?? "";
            if (name.Length < 8)
                continue;
            var prefix = name[..8];
            if (prefix.Contains("Default", StringComparison.Ordinal))
            {
                fallbackDecals = m;
                continue;
            }
            var theme = prefix.Trim(' ', '+', '=');
            if (theme.Length == 0)
                continue;
            if (!themes.TryGetValue(theme, out var data))
            {
                data = new MazeThemeData { flow = name.Contains('+'), glow = name.Contains('=') };
                themes.Add(theme, data);
            }
            switch (Array.IndexOf(SlotNames, name[8..]))
            {
                case 0: data.Bounds = m.Clone(); break;
                case 1: data.Wall = m.Clone(); break;
                case 2: data.Floor = m.Clone(); break;
                case 3: data.Decals = m.Clone(); break;
            }
        }
        if (fallbackDecals != null)
            foreach (var data in themes.Values)
                data.Decals ??= fallbackDecals.Clone();
        MazeThemes = themes;
    }

    /// <summary>The theme the user chose in the store, or "Brick" when the resources lack it.</summary>
    /// <exception cref="InvalidOperationException">The resources hold no "Brick" theme.</exception>
    public static MazeThemeData GetMazeTheme()
    {
        LoadMazeThemes();
        var chosen = new Vault().data.MazeTheme;
        if (chosen != null && MazeThemes.TryGetValue(chosen, out var theme))
            return theme;
        if (MazeThemes.TryGetValue(FallbackMazeTheme, out theme))
            return theme;
        throw new InvalidOperationException($"The maze materials hold no theme \"{FallbackMazeTheme}\" to fall back on.");
    }

    /// <summary>Forgets both catalogues so the next load reads the resources again (tests).</summary>
    internal static void ForgetCatalogues()
    {
        Avatars.Clear();
        mazemats.Clear();
        MazeThemes = new Dictionary<string, MazeThemeData>(StringComparer.Ordinal);
    }
}
