using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>The fixed description of one charm; the catalogue is <see cref="Charms.All"/>.</summary>
public sealed class CharmData
{
    public CharmType Type { get; init; }
    public CharmID ID { get; init; }
    /// <summary>Display name, short enough for a button.</summary>
    public string Name { get; init; } = "";
    /// <summary>The charm's button stays usable while the charm is active.</summary>
    public bool Toggle { get; init; }
    /// <summary>The avatar selection highlights the name.</summary>
    public bool Bonus { get; init; }
    /// <summary>Base number of uses.</summary>
    public int Count { get; init; }
    /// <summary>Base active time in seconds.</summary>
    public int Duration { get; init; }
    /// <summary>Base recharge time in seconds.</summary>
    public int Recharge { get; init; }
    /// <summary>Played once on the caster's sound source when the charm becomes active; may be null.</summary>
    public AudioClip Audio { get; set; }
    /// <summary>Lower-left corner of the charm's 0.25 x 0.25 tile in <see cref="IconAtlases.Charms"/>.</summary>
    public Vector2 Icon { get; init; }
    /// <summary>Name of the effect routine the race starts on a cast, or empty.</summary>
    public string Routine { get; init; } = "";

    /// <summary>The icon tile as a texture rectangle (for a RawImage's UvRect).</summary>
    public Rect IconRect => new(Icon.X, Icon.Y, 0.25f, 0.25f);

    public override string ToString() => Name;
}

/// <summary>One entry of an avatar's charm allowance: offsets added to the charm's base values.</summary>
public sealed class CharmDetails
{
    public CharmData Data { get; set; }
    public int Count { get; set; }
    public int Duration { get; set; }
    public int Recharge { get; set; }
    /// <summary>A cat holding this entry is not struck when another cat casts the same charm.</summary>
    public bool Immune { get; set; }
}

/// <summary>An avatar's charm allowance, at most one entry per <see cref="CharmID"/>.</summary>
public sealed class CharmList : Component
{
    public CharmDetails[] Charms { get; set; } = Array.Empty<CharmDetails>();
}

/// <summary>One cat's view of one charm that is (or was) in force.</summary>
public sealed class CharmStatus
{
    /// <summary>The charm was cast since this cat last looked.</summary>
    public bool fresh;
    /// <summary>The charm in force strikes this cat.</summary>
    public bool affected;
    /// <summary>The charm is in force in the world.</summary>
    public bool active;

    public void Clear() => fresh = affected = active = false;
}

/// <summary>A queued cast, kept in the race's time-ordered ring.</summary>
public struct CharmStack
{
    /// <summary>Game time at which the cast takes effect.</summary>
    public float starttime;
    public CharmID id;
    /// <summary>The casting cat.</summary>
    public Component who;
    /// <summary>
    /// The caster's toggle charm was running when this was queued: the entry switches it off at
    /// its start time instead of casting it (so every device switches it off at the same time).
    /// </summary>
    public bool off;

    public CharmStack(float starttime, CharmID id, Component who, bool off = false)
    {
        this.starttime = starttime;
        this.id = id;
        this.who = who;
        this.off = off;
    }
}
