namespace Labyrix;

/// <summary>
/// Every charm of a race. The values index each per-charm table (a cat's charms, the red charms
/// in force, the charm buttons) and travel in network messages, so they never change.
/// </summary>
public enum CharmID
{
    Auto = 0,
    Prescience = 1,
    Sight = 2,
    Speed = 3,
    Cloak = 4,
    Backward = 5,
    Confuse = 6,
    Blind = 7,
    Fumes = 8,
    Slow = 9,
    Flood = 10,
    Antimaze = 11,
    Blizzard = 12,
    Shock = 13,
    Teleport = 14,
    /// <summary>Number of charms, the size of every per-charm table.</summary>
    Total = 15,
}

/// <summary>The five charms that help their caster.</summary>
public enum CharmGreen
{
    Auto = 0,
    Prescience = 1,
    Sight = 2,
    Speed = 3,
    Cloak = 4,
    Total = 5,
}

/// <summary>The five charms that hinder the other cats.</summary>
public enum CharmRed
{
    Backward = 0,
    Confuse = 1,
    Blind = 2,
    Slow = 3,
    Antimaze = 4,
    Total = 5,
}

/// <summary>
/// Which side a charm is on. Red charms sit on the right of the HUD, only one of each may be in
/// force at a time, and the struck user's status display shows them.
/// </summary>
public enum CharmType
{
    Green = 0,
    Red = 1,
}
