using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// What every mode does when its cat takes an item: the cell empties once, the token goes, a
/// cube amount rises from the spot with the token's sound, a prize dollar is counted in the vault.
/// The game managers keep what an item gives in their own mode.
/// </summary>
public static class ItemPickup
{
    /// <summary>
    /// Empties a maze cell and hides its token: the item it held, or 0 when it held none, so a
    /// pick-up is counted once however often the cell is entered.
    /// </summary>
    public static int Take(Maze maze, int mx, int my, out GameObject token)
    {
        var cell = maze.Data[mx, my];
        var item = cell.item;
        token = cell.itemObject;
        if (item == 0)
            return 0;
        cell.item = 0;
        token?.SetActive(false);
        return item;
    }

    /// <summary>A power's stock one item larger; an unlimited stock stays unlimited.</summary>
    public static int AddStock(int stock) => stock >= GameStatic.MaxItem - 1 ? GameStatic.MaxItem : stock + 1;

    /// <summary>Plays the pick-up sound of an item's token (on it or a child) through the game's source.</summary>
    public static void PlaySound(AudioSource source, GameObject item)
    {
        var token = item?.GetComponentInChildren<ItemController>(true);
        if (token?.Audio == null || source == null)
            return;
        source.Pitch = token.Pitch;
        source.PlayOneShot(token.Audio);
    }

    /// <summary>The next riser of a game's pool, in turn; null for an empty pool.</summary>
    public static CubeRiserController NextRiser(CubeRiserController[] risers) =>
        risers.Length == 0 ? null : CubeRiserController.Take(risers);

    /// <summary>Shows an amount rising from a world position on the next riser of a game's pool.</summary>
    public static void Rise(CubeRiserController[] risers, int amount, Vector3 position) => NextRiser(risers)?.Show(amount, position);

    /// <summary>Gold cubes taken: added to the game's cubes and shown on its label, rising from the spot with the token's sound.</summary>
    public static void Gold(ref int cubes, int amount, Label label, CubeRiserController[] risers, Vector3 at, AudioSource source, GameObject item)
    {
        cubes += amount;
        if (label != null)
            label.Text = GameStatic.CubesText(cubes);
        Rise(risers, amount, at);
        PlaySound(source, item);
    }

    /// <summary>
    /// The prize dollar taken in a mode: a 1 rises from the spot with its sound, the take is
    /// counted in the vault at once, and the HUD's dollar indicator goes.
    /// </summary>
    public static void Dollar(Vault.GameData.DollarStats.Stats mode, CubeRiserController riser, Vector3 at, AudioSource source, GameObject item, GameObject indicator)
    {
        riser?.Show(1, at);
        PlaySound(source, item);
        var vault = new Vault();
        vault.data.Dollars.Add((int)mode);
        vault.Save();
        indicator?.SetActive(false);
    }
}
