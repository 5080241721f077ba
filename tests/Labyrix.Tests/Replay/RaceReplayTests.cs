using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Replays;
using Labyrix.Tests.Race;

namespace Labyrix.Tests.Replay;

// guards the race replay: a race clicked and cast by hand, at uneven frame times, is stored in a
// file whose playback moves every cat through the same cells at the same frames to the same end
[Collection("Engine")]
public class RaceReplayTests
{
    // the cells of every cat and the race clock, once per frame while the race runs
    static string Sample() =>
        string.Join(" ", Enumerable.Range(0, GameManager.players).Select(i => $"{GameManager.player[i].mx},{GameManager.player[i].my}"))
        + " " + GameManager.GameTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    static string Result() =>
        string.Join(" ", Enumerable.Range(0, GameManager.players).Select(i => $"{GameManager.player[i].nickname}:{GameManager.player[i].Won}:{GameManager.player[i].rank}:{GameManager.player[i].distance}"));

    /// <summary>Samples every frame the scene runs (a replay may run several in one host frame).</summary>
    sealed class Probe : Component
    {
        public readonly List<string> Samples = new();
        bool ended;

        protected override void LateUpdate()
        {
            if (ended || GameManager.State is not (GameManager.States.Running or GameManager.States.Done))
                return;
            ended = GameManager.State == GameManager.States.Done;
            Samples.Add(Sample());
        }
    }

    [Theory]
    [InlineData(11, GameManager.Skill.Normal)]
    [InlineData(29, GameManager.Skill.Hard)]
    public void A_recorded_race_plays_back_cell_by_cell(int seed, GameManager.Skill skill)
    {
        using var h = new RaceHarness(seed, skill);
        h.WaitForStart();
        var recorded = h.Game.GameObject.AddComponent<Probe>().Samples;
        var frame = 0;
        var cast = false;
        while (GameManager.State == GameManager.States.Running && frame++ < 60 * 240)
        {
            // uneven frames, as a busy desktop gives
            h.Host.FrameTime = frame % 3 == 0 ? 1f / 45f : 1f / 70f;
            var user = h.User;
            if (!cast && GameManager.GameTime > 3f)
            {
                cast = true;
                var green = user.AvailableCharms.Charms.FirstOrDefault(c => c.Data.Type == CharmType.Green && c.Data.ID != CharmID.Auto);
                if (green != null)
                    h.Game.UserCast(green.Data.ID);
            }
            if (user.go == PlayerController.Go.None && !user.IsActive(CharmID.Auto))
            {
                var route = h.RouteToExit(user.mx, user.my);
                if (route.Count > 0)
                {
                    var (x, y) = route[Math.Min(7, route.Count - 1)];
                    Input.SetPointer(h.ScreenPointOfCell(x, y), true);
                }
            }
            else
                Input.SetPointer(Input.PointerPosition, false);
            h.Host.Step();
        }
        Input.SetPointer(Input.PointerPosition, false);
        Assert.Equal(GameManager.States.Done, GameManager.State);
        var result = Result();
        var cubes = h.Game.cubes;
        var vaultCubes = new Vault()[Vault.ID.Cubes];

        // the file on disk, not the copy in memory
        var file = ReplayStore.Load(ReplayStore.LastName(MazeGame.Race), out var error);
        Assert.True(file != null, error);
        Assert.Equal(seed, file.Code.Seed);
        Assert.Contains(file.Events, e => e.Action == ReplayAction.Route);
        Assert.Contains(file.Events, e => e.Action == ReplayAction.Cast);
        Assert.True(recorded.Count > 600, $"a race of {recorded.Count} frames");
        Assert.True(ReplayStore.Best(file.Code) != null, "the first run of a maze is its best");

        h.Host.FrameTime = 1f / 60f;
        Assert.True(RaceReplay.Watch(file, out error), error);
        h.Host.Step();
        var played = h.Game.GameObject.AddComponent<Probe>().Samples;
        Assert.True(h.Host.StepUntil(() => GameManager.State == GameManager.States.Done, 60 * 400), "the replay never ended");
        h.Host.Step(5);
        // the probe of the recording came in a frame after the race began
        var first = played.IndexOf(recorded[0]);
        try
        {
            Assert.InRange(first, 0, 2);
            Assert.Equal(recorded.Count, played.Count - first);
            for (var i = 0; i < recorded.Count; i++)
                Assert.True(recorded[i] == played[first + i], $"frame {i}: recorded {recorded[i]}, played {played[first + i]}");
            Assert.Equal(result, Result());
            // watching pays nothing and stores nothing
            Assert.Equal(vaultCubes, new Vault()[Vault.ID.Cubes]);
            Assert.Equal("Replay", h.Game.GameOverPanel.Title.Text);
            Assert.Equal(file.Code.ToString(), RichText.Strip(h.Game.GameOverPanel.MazeCode.Text).Replace("Maze code ", ""));
        }
        finally
        {
            RaceReplay.StopWatching();
        }
        Assert.True(cubes >= 0);
    }
}
