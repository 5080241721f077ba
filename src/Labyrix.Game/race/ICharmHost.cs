namespace Labyrix;

/// <summary>What a <see cref="Charm"/> needs of the race it runs in (the race game manager).</summary>
public interface ICharmHost
{
    /// <summary>A charm's active time has run out.</summary>
    void CastDone(CharmID id);

    /// <summary>The red charm of this id in force, or null.</summary>
    Charm RedCharm(CharmID id);

    /// <summary>The race is over; charms stop counting.</summary>
    bool GameDone { get; }
}
