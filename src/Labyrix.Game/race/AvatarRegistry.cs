/*
 * Hands the resource system a callback that turns each catalogue entry into a template keyed by
 * the cat's name; Avatars.All is read when that callback runs, not in Setup.
 */
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>Registers the cat catalogue as avatar templates in the resource folder "Avatars".</summary>
static class AvatarRegistry
{
    [GameSetup]
    static void Setup() => Resources.RegisterProvider("Avatars", () =>
    {
        foreach (var p in Avatars.All)
        {
            var profile = p;
            // Charm numbers here are offsets, not totals: Charm.Set adds them to the CharmData
            // base, so Count 1 on a base of 2 gives 3 uses.
            Resources.Add("Avatars", p.Name, new AvatarTemplate
            {
                Name = p.Name,
                Details = new AvatarDetails { Name = p.Name, Description = p.Description },
                Velocity = p.Velocity,
                Cube = p.Cube,
                Charms = p.Charms.Select(g => new CharmDetails { Data = Charms.Get(g.Id), Count = g.Count, Duration = g.Duration, Recharge = g.Recharge, Immune = g.Immune }).ToArray(),
                BuildVisual = parent => CatModels.Build(parent, profile),
            });
        }
    });
}
