/*
 * Starts each cat scene in a headless host, runs two steps and checks it against the avatar
 * catalogue, so a cat added there has to appear in both scenes.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Content;

// The cat scenes build headless: a main camera, every cat, and a name for each.
[Collection("Engine")]
public class CatSceneTests
{
    [Theory]
    [InlineData("CatGallery", true)]
    [InlineData("CatRaceView", false)]
    public void EveryCatStandsInTheScene(string scene, bool names)
    {
        GameSetup.Register();
        var host = new HeadlessHost().Start(scene);
        host.Step(2);
        Assert.NotNull(Camera.Main);
        // Only the gallery shows names; the race view has none to search.
        var labels = names ? GameObject.Find("Canvas").GetComponentsInChildren<Label>() : Array.Empty<Label>();
        foreach (var p in Avatars.All)
        {
            var cat = GameObject.Find(p.Name);
            Assert.NotNull(cat);
            Assert.NotNull(cat.Transform.Find("Visual"));
            if (names)
                Assert.Contains(labels, l => l.Text == p.Name);
        }
    }
}
