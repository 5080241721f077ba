using Labyrix.Daily;
using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Replays;
using Labyrix.Tests.Race;

namespace Labyrix.Tests.Replay;

// "Race this ghost" on the world board plays that run's maze with that run as the ghost, in place
// of the player's own best, and only on that maze
[Collection("Engine")]
public class WorldGhostTests
{
    [Fact]
    public void A_run_from_the_board_is_the_ghost_of_its_maze_only()
    {
        using var h = new RaceHarness(77, GameManager.Skill.Easy);
        var code = MazeCode.OfRace();
        var world = new ReplayFile
        {
            Code = code,
            Rivals = 1,
            Won = true,
            Result = 40f,
            Track = [new TrackPoint(0f, 3f, 1f), new TrackPoint(20f, 3f, 60f)],
        };
        var own = new ReplayFile { Code = code, Rivals = 1, Won = true, Result = 50f, Track = [new TrackPoint(0f, 5f, 1f), new TrackPoint(20f, 5f, 60f)] };
        GhostSetup.BestOf = _ => own;
        try
        {
            WorldGhost.Race(world, "Ada");
            h.Host.Step(3);
            Assert.NotNull(GhostSetup.Current);
            Assert.Same(world.Track, GhostSetup.Current.Track);

            // another maze, the world ghost still chosen: the player's own best there
            GameManager.FixedSeed = 78;
            SceneManager.Load("Race");
            h.Host.Step(3);
            Assert.Same(own.Track, GhostSetup.Current.Track);
        }
        finally
        {
            GameManager.FixedSeed = null;
            WorldGhost.Clear();
            GhostSetup.BestOf = ReplayStore.Best;
        }
    }
}
