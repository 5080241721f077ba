namespace Labyrix.Store;

/// <summary>What a row of the store is.</summary>
public enum Kind
{
    /// <summary>A consumable stock sold for cubes or a sponsor break.</summary>
    Item = 0,
    /// <summary>A choice with a check box.</summary>
    Selectable = 3,
    /// <summary>The default choice of its group, also with a check box.</summary>
    Default = 4,
}

/// <summary>How the sale under way is paid.</summary>
public enum Mode
{
    /// <summary>By watching a sponsor break.</summary>
    Ad = 0,
    /// <summary>With gold cubes.</summary>
    Virtual = 1,
}

/// <summary>The values of a row, set by the scene.</summary>
public struct ItemData
{
    public Kind kind;
    /// <summary>Items granted for watching a sponsor break; 0 or less: no ad button.</summary>
    public int AdQuantity;
    /// <summary>Items granted for cubes.</summary>
    public int VirtualQuantity;
    /// <summary>Price in cubes; 0 or less: no cube button.</summary>
    public int cubes;
    /// <summary>
    /// Item rows: the vault key of the stock ("Dollars" adds one prize dollar). Choice rows:
    /// "MazeTheme" + a theme name or "HideSeek" + an avatar name.
    /// </summary>
    public string pid;
}
