using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// The race's outcome as every device must agree on it: which cat took which item and when, and
/// the places the host announces. A network race's routes reach the other devices late; a cat that
/// is put back on a route in its past gives back what it took after that moment, and at the end
/// the host's list of items taken and its places are the result on every device.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>An item taken: the race step, the cell, the item, the taker's slot and whether it paid this device's user.</summary>
    public readonly record struct Pickup(long Tick, int X, int Y, int Item, int Slot, bool ByUser);

    readonly List<Pickup> pickups = new(64);
    int[] announcedPlaces;

    /// <summary>Every item taken this race, in the order taken.</summary>
    public IReadOnlyList<Pickup> Pickups => pickups;

    /// <summary>Items the user's cat took.</summary>
    public int ItemsTaken
    {
        get
        {
            var n = 0;
            foreach (var p in pickups)
                if (p.ByUser)
                    n++;
            return n;
        }
    }

    /// <summary>Slots in finishing order as the host announced them, or null (a single-device race ranks itself).</summary>
    public IReadOnlyList<int> AnnouncedPlaces => announcedPlaces;

    void NotePickup(int x, int y, int item, PlayerController cat) =>
        pickups.Add(new Pickup(clockTicks, x, y, item, cat.slot, cat == user));

    /// <summary>
    /// A cat set back to race time t (a route that started in this device's past): the items it
    /// took after t go back on the maze, so its new way takes what it really passes.
    /// </summary>
    public void GiveBackPickupsAfter(PlayerController cat, float t)
    {
        if (cat == user || state == States.Done)
            return;
        var after = Ticks(t);
        for (var i = pickups.Count - 1; i >= 0; i--)
        {
            var p = pickups[i];
            if (p.Slot != cat.slot || p.Tick <= after)
                continue;
            Restore(p);
            pickups.RemoveAt(i);
        }
    }

    void Restore(Pickup p)
    {
        var cell = maze.Data[p.X, p.Y];
        if (cell.item != 0)
            return;
        cell.item = p.Item;
        cell.itemObject?.SetActive(true);
        if (p.ByUser && p.Item >= 1 && p.Item <= 7)
        {
            cubes -= GoldItemValues[p.Item - 1];
            if (CubesLabel != null)
                CubesLabel.Text = GameStatic.CubesText(cubes);
        }
    }

    /// <summary>
    /// Makes the maze and the user's cubes what the host's list of items taken says: what this
    /// device saw taken otherwise goes back, what the list holds is taken by its cat.
    /// </summary>
    public void SettleItems(IReadOnlyList<(int x, int y, int slot)> taken)
    {
        if (maze == null)
            return;
        var official = new Dictionary<(int, int), int>(taken.Count);
        foreach (var (x, y, slot) in taken)
            official[(x, y)] = slot;
        for (var i = pickups.Count - 1; i >= 0; i--)
        {
            var p = pickups[i];
            if (official.TryGetValue((p.X, p.Y), out var slot) && slot == p.Slot)
                continue;
            Restore(p);
            pickups.RemoveAt(i);
        }
        foreach (var (x, y, slot) in taken)
        {
            if (maze.Data[x, y].item == 0)
                continue;
            var cat = FindCat(slot);
            if (cat != null)
                GetItem(x, y, cat);
        }
    }

    /// <summary>The host's finishing order; the game-over panel and the awards follow it.</summary>
    public void AnnouncePlaces(IReadOnlyList<int> slots)
    {
        announcedPlaces = slots.ToArray();
    }

    /// <summary>Slots in finishing order from this device's own race: the winner, then by distance to the exit.</summary>
    public int[] Placing() => PlacingCats().Select(c => c.slot).ToArray();

    /// <summary>The cats in finishing order: the winner, then by distance to the exit, equal distances in the race's own order (as the ranking).</summary>
    public PlayerController[] PlacingCats()
    {
        var order = new List<(PlayerController cat, int index)>(players);
        for (var i = 0; i < players; i++)
            order.Add((player[i], i));
        return order.OrderBy(e => e.cat.Won ? 0 : 1)
            .ThenBy(e => e.cat.distance)
            .ThenBy(e => e.index)
            .Select(e => e.cat)
            .ToArray();
    }

    static PlayerController FindCat(int slot)
    {
        for (var i = 0; i < players; i++)
            if (player[i] != null && player[i].slot == slot)
                return player[i];
        return null;
    }

    // the announced places override the ranking's, so every device shows the same order
    void ApplyAnnouncedPlaces()
    {
        if (announcedPlaces == null)
            return;
        for (var i = 0; i < players; i++)
            player[i].rank = players - 1;
        for (var place = 0; place < announcedPlaces.Length; place++)
        {
            var cat = FindCat(announcedPlaces[place]);
            if (cat != null)
                cat.rank = place;
        }
    }

    /// <summary>The user's place, 1 for the winner, as this device ends the race.</summary>
    public static int UserPlace => user == null ? 0 : user.Won ? 1 : user.rank + 1;

    /// <summary>Nicknames in finishing order: the host's in a network race, else this race's own.</summary>
    public string[] PlaceNames()
    {
        if (announcedPlaces == null)
            return PlacingCats().Select(c => c.nickname).ToArray();
        var names = new List<string>(announcedPlaces.Length);
        foreach (var s in announcedPlaces)
        {
            var cat = FindCat(s);
            if (cat != null)
                names.Add(cat.nickname);
        }
        return names.ToArray();
    }

    /// <summary>The race's result line: the maze, won, the clock, cubes, items and places.</summary>
    void DescribeResult(GameResult.Line line)
    {
        line.Add("mode", networked ? "NetworkRace" : "Race");
        line.Add("code", Replays.MazeCode.OfRace().ToString());
        line.Add("won", user != null && user.Won);
        line.Clock("clock", GameTime);
        line.Add("cubes", cubes);
        line.Add("items", ItemsTaken);
        line.Add("place", UserPlace);
        line.Add("places", string.Join(",", PlaceNames().Select(n => n.Replace(',', '_'))));
    }
}
