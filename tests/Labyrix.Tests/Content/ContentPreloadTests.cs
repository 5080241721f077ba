using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Tests.Race;

namespace Labyrix.Tests.Content;

// Content made ahead on worker threads must be the content the main thread would have made, must
// leave the shared random stream alone, and a scene built while it is still being made must play
// exactly as one built after.
[Collection("Engine")]
public class ContentPreloadTests
{
    static Color Pattern(float u, float v) => new(Textures.Fbm(u, v, 4, 4, 9), Textures.Cells(u, v, 6, 3, out var b, out _), b, 0.5f + 0.5f * Textures.ValueNoise(u, v, 8, 2));

    static void Board(Raster r)
    {
        r.Clear(new Color(1, 1, 1, 0));
        r.Fill(Shape.Box(6, 6, 58, 40, 9), Paint.Vertical(Color.White, 40, new Color(0.3f, 0.5f, 0.9f), 6));
        r.Outlined(Shape.Circle(new System.Numerics.Vector2(32, 24), 10), Paint.Vertical(Color.Red, 34, Color.Black, 14), Color.Black, 2);
    }

    [Fact]
    public async Task TexturesPaintedOnWorkersHaveTheSameBytesAsThoseMadeInline()
    {
        var inline = Textures.Generate("Inline", 64, Pattern);
        var early = Textures.GenerateInBackground("Early", 64, Pattern);
        // Awaited before Pixels is read, so the painting is finished by then and the comparison
        // below cannot be what triggers it on this thread.
        await Task.Run(early.Prepare);
        Assert.Equal(inline.Pixels, early.Pixels);
        Assert.Equal(inline.MipChain(), early.MipChain());

        var r = new Raster(64, 48);
        Board(r);
        var drawn = Textures.DrawInBackground("Board", 64, 48, Board);
        Assert.Equal(r.ToTexture("Board").Pixels, drawn.Pixels);
    }

    public static TheoryData<string> Clips => new() { "Music", "CountBeep", "Fanfare", "Dollar", "Whoosh" };

    [Theory]
    [MemberData(nameof(Clips))]
    public async Task SoundsMadeOnWorkersHaveTheSameSamplesAsThoseMadeInline(string name)
    {
        Func<float[]> render = name == "Music" ? Music.RenderRace : () => Sounds.Render(name);
        var onWorkers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(render)));
        var inline = render();
        foreach (var made in onWorkers)
            Assert.Equal(inline, made);
        // the clips keep 16-bit samples
        if (name == "Music")
            Assert.Equal(AudioClip.Quantized(inline), Music.Race.Samples);
        else
            Assert.Equal(AudioClip.Quantized(inline), Sounds.Get(name).Samples);
    }

    public static TheoryData<string> Scenes => new() { "TitleScreen", "Race", "Tilt" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void MakingAScenesContentAheadDrawsNothingFromTheSharedRandomStream(string scene)
    {
        GameRandom.Seed(1234);
        var before = GameRandom.State;
        ContentPreload.Start(scene);
        // and what the scene leads to, made once its first frame is shown
        ContentPreload.FirstFrameShown();
        ContentPreload.Wait();
        Assert.Equal(before, GameRandom.State);
    }

    // the seed's race with the content still being made, then once everything is made
    static (string maze, string cats, (uint, uint, uint, uint) random) Race(bool ahead)
    {
        if (ahead)
            ContentPreload.Start("Race");
        using var race = new RaceHarness(seed: 77, skill: GameManager.Skill.Hard);
        race.WaitForStart();
        race.Host.Step(240);
        var maze = string.Join(",", Enumerable.Range(0, race.Maze.height).Select(y => string.Join("", Enumerable.Range(0, race.Maze.width).Select(x => (int)race.Maze[x, y]))));
        var cats = string.Join(";", Enumerable.Range(0, GameManager.players).Select(i => GameManager.player[i].Transform.Position.ToString()));
        // Read before Wait, so the result is what the race produced while workers may still have
        // been busy.
        var random = GameRandom.State;
        ContentPreload.Wait();
        return (maze, cats, random);
    }

    [Fact]
    public void ARaceBuiltWhileItsContentIsStillBeingMadePlaysAsOneBuiltAfter()
    {
        // The preloading run has to come first: the other race needs the same content and would
        // leave it already made.
        var whileMaking = Race(ahead: true);
        var after = Race(ahead: false);
        Assert.Equal(after, whileMaking);
    }
}
