using System.Numerics;

namespace Labyrix;

/// <summary>
/// The catalogue of every charm, indexed by <see cref="CharmID"/>. Times suit a race of two to
/// four minutes: each cat gets to cast each of its charms a few times.
/// </summary>
public static class Charms
{
    /// <summary>All charms; <c>All[(int)id].ID == id</c>.</summary>
    public static readonly CharmData[] All =
    {
        Make(CharmID.Auto, "Autopilot", CharmType.Green, count: 2, duration: 8, recharge: 20, toggle: true),
        Make(CharmID.Prescience, "Prescience", CharmType.Green, count: 3, duration: 10, recharge: 15),
        Make(CharmID.Sight, "Sight", CharmType.Green, count: 3, duration: 12, recharge: 15),
        Make(CharmID.Speed, "Speed", CharmType.Green, count: 3, duration: 5, recharge: 15),
        Make(CharmID.Cloak, "Cloak", CharmType.Green, count: 2, duration: 12, recharge: 20, toggle: true),
        Make(CharmID.Backward, "Backward", CharmType.Red, count: 2, duration: 4, recharge: 20),
        Make(CharmID.Confuse, "Confuse", CharmType.Red, count: 2, duration: 5, recharge: 20),
        Make(CharmID.Blind, "Blind", CharmType.Red, count: 2, duration: 6, recharge: 20, routine: "BlindCharm"),
        Make(CharmID.Fumes, "Fumes", CharmType.Red, count: 2, duration: 8, recharge: 20, routine: "FumesCharm"),
        Make(CharmID.Slow, "Slow", CharmType.Red, count: 3, duration: 6, recharge: 15),
        Make(CharmID.Flood, "Flood", CharmType.Red, count: 2, duration: 10, recharge: 25, routine: "WaterCharm", bonus: true),
        Make(CharmID.Antimaze, "Antimaze", CharmType.Red, count: 2, duration: 6, recharge: 20),
        Make(CharmID.Blizzard, "Blizzard", CharmType.Red, count: 2, duration: 10, recharge: 25, routine: "BlizzardCharm", bonus: true),
        Make(CharmID.Shock, "Shock", CharmType.Red, count: 2, duration: 4, recharge: 25, routine: "ShockCharm", bonus: true),
        // the shrink, slide and grow of the teleport take its whole duration
        Make(CharmID.Teleport, "Teleport", CharmType.Green, count: 2, duration: 2, recharge: 25, routine: "TeleportCharm", bonus: true),
    };

    /// <summary>The charm of an id.</summary>
    public static CharmData Get(CharmID id) => All[(int)id];

    /// <summary>Lower-left corner of tile <paramref name="index"/> of a 4 x 4 atlas, tiles counted row by row from the top.</summary>
    public static Vector2 IconCorner(int index) => new(index % 4 * 0.25f, 1f - (index / 4 + 1) * 0.25f);

    static CharmData Make(CharmID id, string name, CharmType type, int count, int duration, int recharge,
        bool toggle = false, bool bonus = false, string routine = "") => new()
    {
        ID = id,
        Name = name,
        Type = type,
        Count = count,
        Duration = duration,
        Recharge = recharge,
        Toggle = toggle,
        Bonus = bonus,
        Routine = routine,
        Icon = IconCorner((int)id),
    };
}
