/*
 * Checks the avatar catalogue, then what Avatars.Register makes of it. Two tests read Avatars.All
 * alone and set the limits a new cat has to meet. The third registers again, loads the templates
 * back from Resources and compares each with the catalogue entry of the same name.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Content;

// The avatar catalogue: the names other modes look up, balanced speeds, a character in every
// charm allowance, and the templates registered for the carousel and the race.
[Collection("Engine")]
public class AvatarCatalogueTests
{
    [Fact]
    public void TheCatalogueHasItsDefaultsACubeAndUniqueNames()
    {
        var all = Avatars.All;
        // A lower bound, so cats can be added without touching this test.
        Assert.True(all.Count >= 9);
        Assert.Equal(all.Count, all.Select(p => p.Name).Distinct().Count());
        Assert.NotNull(Avatars.Find("Sunova Beach"));
        Assert.NotNull(Avatars.Find("Ginger"));
        Assert.Contains(all, p => p.Cube);
        Assert.Contains(all, p => !p.Cube);
    }

    [Fact]
    public void EveryCatHasASentenceABalancedSpeedAndItsOwnCharms()
    {
        // Holds one key per cat, made of its sorted charm ids. Sorting makes the same charms in
        // another order count as a copy, and Add returns false for a key already present.
        var sets = new HashSet<string>();
        foreach (var p in Avatars.All)
        {
            Assert.EndsWith(".", p.Description);
            Assert.InRange(p.Velocity, 0.9f, 1.15f);
            Assert.InRange(p.Charms.Count, 2, 5);
            Assert.Equal(p.Charms.Count, p.Charms.Select(c => c.Id).Distinct().Count());
            // Total marks the end of the ids and is not a valid charm, so the highest one allowed
            // is Total - 1.
            Assert.All(p.Charms, c => Assert.InRange((int)c.Id, 0, (int)CharmID.Total - 1));
            Assert.True(sets.Add(string.Join(",", p.Charms.Select(c => c.Id).OrderBy(c => c))), p.Name + " copies another cat's charms");
        }
        // the fastest cat carries the fewest charms
        var fastest = Avatars.All.OrderByDescending(p => p.Velocity).First();
        // The sort is stable, so of several equally fast cats the one listed first is checked.
        Assert.Equal(Avatars.All.Min(p => p.Charms.Count), fastest.Charms.Count);
    }

    [Fact]
    public void RegistrationFillsTheAvatarsAndCatsFolders()
    {
        // other tests share the resource folders: register again rather than clearing them
        Avatars.Register();
        var templates = Resources.LoadAll<AvatarTemplate>("Avatars");
        // Compares order and count as well as names, so registering twice must not leave
        // duplicates.
        Assert.Equal(Avatars.All.Select(p => p.Name), templates.Select(t => t.Name));
        foreach (var t in templates)
        {
            var p = Avatars.Find(t.Name);
            Assert.Equal(p.Description, t.Details.Description);
            Assert.Equal(p.Velocity, t.Velocity);
            Assert.Equal(p.Cube, t.Cube);
            Assert.Equal(p.Charms.Select(c => c.Id), t.Charms.Select(c => c.Data.ID));
            // The same material object, not an equal one: the template shares its coat with the
            // model that CatModels.Get returns.
            Assert.Same(CatModels.Get(p).Coat, t.Cat.Material);
            Assert.InRange(t.Cat.Chat.Count, 3, 4);
            Assert.InRange(t.Cat.Fall.Count, 2, 3);
            Assert.Equal(0.1f, t.Cat.Pitch);
            Assert.NotNull(t.BuildVisual);
        }
        Assert.NotNull(Resources.Load<CatData>("Cats", "Ginger"));
        Assert.All(Charms.All, c => Assert.NotNull(c.Audio));
    }
}
