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

    /// <summary>
    /// Plays a race as a player who clicks some cells ahead whenever the cat stands and casts a
    /// green charm after three seconds, at uneven frame times; the cells of every frame.
    /// </summary>
    static List<string> Drive(RaceHarness h, Action eachFrame = null)
    {
        h.WaitForStart();
        var samples = h.Game.GameObject.AddComponent<Probe>().Samples;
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
            eachFrame?.Invoke();
        }
        Input.SetPointer(Input.PointerPosition, false);
        return samples;
    }

    [Theory]
    [InlineData(11, GameManager.Skill.Normal)]
    [InlineData(29, GameManager.Skill.Hard)]
    public void A_recorded_race_plays_back_cell_by_cell(int seed, GameManager.Skill skill)
    {
        using var h = new RaceHarness(seed, skill);
        var recorded = Drive(h);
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

    // the way chosen on the keys becomes a route inside the cat's movement, not between frames:
    // the recording keeps the choice itself, and the viewer's keys leave the playback alone
    [Fact]
    public void A_race_steered_by_the_arrow_keys_plays_back_cell_by_cell()
    {
        using var h = new RaceHarness(4242, GameManager.Skill.Normal);
        h.WaitForStart();
        var recorded = h.Game.GameObject.AddComponent<Probe>().Samples;
        var maze = h.Maze;
        var user = h.User;
        var held = Key.None;
        for (var frame = 0; frame < 20000 && GameManager.State == GameManager.States.Running; frame++)
        {
            h.Host.FrameTime = frame % 3 == 0 ? 1f / 45f : 1f / 70f;
            int x = user.mx, y = user.my;
            if (user.d != Direction.Stop)
                Labyrix.Maze.MoveInDirection(user.d, ref x, ref y, 1);
            var key = Key.None;
            foreach (var (k, dx, dy) in new[] { (Key.Up, 0, -1), (Key.Right, 1, 0), (Key.Left, -1, 0), (Key.Down, 0, 1) })
                if (maze.Open(x + dx, y + dy) && maze.Distance(x + dx, y + dy) == maze.Distance(x, y) - 1)
                    key = k;
            if (key != held)
            {
                if (held != Key.None)
                    Input.SetKey(held, false);
                if (key != Key.None)
                    Input.SetKey(key, true);
                held = key;
            }
            h.Host.Step();
        }
        if (held != Key.None)
            Input.SetKey(held, false);
        Assert.Equal(GameManager.States.Done, GameManager.State);
        var result = Result();
        var file = ReplayStore.Load(ReplayStore.LastName(MazeGame.Race), out var error);
        Assert.True(file != null, error);
        Assert.Contains(file.Events, e => e.Action == ReplayAction.Steer);

        h.Host.FrameTime = 1f / 60f;
        Assert.True(RaceReplay.Watch(file, out error), error);
        h.Host.Step();
        var played = h.Game.GameObject.AddComponent<Probe>().Samples;
        try
        {
            // a viewer's keys mid-race change nothing
            Assert.True(h.Host.StepUntil(() => GameManager.State == GameManager.States.Running && GameManager.GameTime > 20f, 60 * 100));
            foreach (var key in new[] { Key.Left, Key.Down, Key.Right, Key.Up })
            {
                Input.SetKey(key, true);
                h.Host.Step(3);
                Input.SetKey(key, false);
                h.Host.Step(20);
            }
            Assert.True(h.Host.StepUntil(() => GameManager.State == GameManager.States.Done, 60 * 400), "the replay never ended");
            h.Host.Step(5);
            var first = played.IndexOf(recorded[0]);
            Assert.InRange(first, 0, 2);
            for (var i = 0; i < Math.Min(recorded.Count, played.Count - first); i++)
                Assert.True(recorded[i] == played[first + i], $"frame {i}: recorded {recorded[i]}, played {played[first + i]}");
            Assert.Equal(recorded.Count, played.Count - first);
            Assert.Equal(result, Result());
        }
        finally
        {
            foreach (var key in new[] { Key.Left, Key.Down, Key.Right, Key.Up })
                Input.SetKey(key, false);
            RaceReplay.StopWatching();
        }
    }

    // the ghost's switch belongs to the race: it does not peek out under the game-over panel
    [Fact]
    public void The_ghost_switch_goes_while_the_game_over_panel_shows()
    {
        var best = new ReplayFile { Code = MazeCode.OfRace() };
        for (var i = 0; i <= 100; i++)
            best.Track.Add(new TrackPoint(i, 5, 5 + i * 0.1f));
        GhostSetup.BestOf = _ => best;
        try
        {
            using var h = new RaceHarness(11);
            h.Host.Step();
            var toggle = h.Game.GameOverPanel.Transform.Parent.Find("GhostToggle").GameObject;
            Assert.True(toggle.ActiveSelf);
            h.Game.GameOverPanel.GameObject.SetActive(true);
            h.Host.Step();
            Assert.False(toggle.ActiveSelf);
        }
        finally
        {
            GhostSetup.BestOf = ReplayStore.Best;
        }
    }

    // a ghost is a picture only: the same race with and without one is the same race
    [Fact]
    public void A_ghost_changes_nothing_in_the_race()
    {
        (List<string> samples, string result, ReplayFile last, List<System.Numerics.Vector3> ghost) Run(ReplayFile best)
        {
            GhostSetup.BestOf = _ => best;
            using var h = new RaceHarness(11, GameManager.Skill.Normal);
            var ghost = new List<System.Numerics.Vector3>();
            var samples = Drive(h, () =>
            {
                if (GhostSetup.Current != null)
                    ghost.Add(GhostSetup.Current.Transform.Position);
            });
            if (best != null)
            {
                Assert.NotNull(GhostSetup.Current);
                Assert.True(GhostSetup.Current.Visual.ActiveSelf);
                Assert.DoesNotContain(GameManager.player, p => p != null && p.GameObject == GhostSetup.Current.GameObject);
                Assert.Empty(GhostSetup.Current.GameObject.GetComponentsInChildren<Collider>(true));
            }
            return (samples, Result(), RaceReplay.Last, ghost);
        }
        try
        {
            var without = Run(null);
            Assert.Empty(without.ghost);
            var with = Run(without.last);
            Assert.Equal(without.samples, with.samples);
            Assert.Equal(without.result, with.result);
            // the ghost ran the first race's way: from the start row to the exit row
            Assert.True(with.ghost.Count > 100);
            Assert.True(with.ghost[^1].Z > with.ghost[0].Z + 100, $"the ghost went from {with.ghost[0]} to {with.ghost[^1]}");
        }
        finally
        {
            GhostSetup.BestOf = ReplayStore.Best;
        }
    }

    // jumping forward runs the frames in between; jumping back rebuilds the race and runs up to the
    // moment: either way the race stands where the plain playback stood at that frame
    [Fact]
    public void Jumps_forward_and_back_land_on_the_recorded_frame()
    {
        using var h = new RaceHarness(11, GameManager.Skill.Normal);
        Drive(h);
        var file = RaceReplay.Last;
        h.Host.FrameTime = 1f / 60f;
        var plain = new Dictionary<int, string>();
        Assert.True(RaceReplay.Watch(file, out _));
        try
        {
            h.Host.StepUntil(() => RaceReplay.Watching.Ended, 60 * 400);
            // the plain playback's race at chosen frames, from a probe that notes its frame
            int[] marks = { 600, 1500, 900 };
            foreach (var mark in marks)
                Assert.InRange(mark, 1, file.Frames.Count - 1);
            Assert.True(RaceReplay.Watch(file, out _));
            h.Host.Step();
            foreach (var mark in marks.Order())
            {
                Assert.True(h.Host.StepUntil(() => RaceReplay.Watching.Index >= mark, 60 * 400));
                Assert.Equal(mark, RaceReplay.Watching.Index);
                plain[mark] = Sample();
            }
            // forward from the start, then back, then forward again
            foreach (var mark in marks)
            {
                RaceReplay.Watching.Paused = true;
                RaceReplay.Watching.JumpTo(mark);
                Assert.True(h.Host.StepUntil(() => !RaceReplay.Watching.Jumping && RaceReplay.Watching.Index == mark, 200), $"never reached {mark}");
                Assert.Equal(plain[mark], Sample());
            }
        }
        finally
        {
            RaceReplay.StopWatching();
        }
    }

    static GameObject ReplayBar() => SceneManager.FindObject("ReplayBar");

    static Label BarLabel(string name) => ReplayBar().Transform.Find(name).GameObject.GetComponent<Label>();

    // guards the replay's own screen: its clock is the race's, the tip stays away, and the end
    // shows the total without a Pause left to press; Leave returns to where the replay began
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_replay_reads_the_race_clock_and_ends_where_it_began(bool fromGameOver, bool leave)
    {
        using var h = new RaceHarness(5, GameManager.Skill.Easy);
        Drive(h);
        Assert.True(h.User.Won, "the test's player should win this maze");
        var panel = h.Game.GameOverPanel;
        var title = panel.Title.Text;
        var total = GameStatic.CubesText(new Vault()[Vault.ID.Cubes]);
        h.Host.FrameTime = 1f / 60f;
        if (fromGameOver)
            panel.WatchReplayButton.Click();
        else
            Assert.True(RaceReplay.Watch(RaceReplay.Last, out var error), error);
        try
        {
            h.Host.Step(2);
            Assert.True(RaceReplay.IsWatching);
            var info = SceneManager.FindAll<RaceInfo>(true).Single();
            Assert.True(h.Host.StepUntil(() => GameManager.State == GameManager.States.Running, 60 * 20));
            Assert.False(h.Game.Tip.ActiveInHierarchy, "the tip covers the replay");
            var bar = ReplayBar();
            // the bar's clock and the race's agree, second by second
            for (var i = 0; i < 8; i++)
            {
                h.Host.StepSeconds(0.75f);
                Assert.Equal(info.Clock.Text, BarLabel("Clock").Text);
            }
            Assert.Equal(RaceText.Clock((int)GameManager.GameTime), BarLabel("Clock").Text);
            if (leave)
                ReplayBar().Transform.Find("Leave").GameObject.GetComponent<Button>().Click();
            panel = h.Game.GameOverPanel;
            Assert.True(h.Host.StepUntil(() => GameManager.State == GameManager.States.Done, 60 * 400), "the replay never ended");
            h.Host.Step(3);
            if (!fromGameOver && leave)
            {
                // a replay started on the title goes back there
                Assert.True(h.Host.StepUntil(() => SceneManager.ActiveScene.Name == "TitleScreen", 600));
                return;
            }
            Assert.Equal("Race", SceneManager.ActiveScene.Name);
            Assert.True(panel.GameObject.ActiveInHierarchy);
            Assert.False(bar.ActiveInHierarchy, "the bar still offers Pause over the end panel");
            Assert.Equal(total, panel.OverallCubes.Text);
            Assert.Equal(fromGameOver ? title : "Replay", panel.Title.Text);
            Assert.Equal(!fromGameOver, RaceReplay.IsWatching);
            Assert.True(panel.WatchReplayButton.GameObject.ActiveInHierarchy);
        }
        finally
        {
            RaceReplay.StopWatching();
        }
    }

    // after a new best, one click races the same maze again with that run as the ghost
    [Fact]
    public void Race_your_new_ghost_starts_the_same_maze_with_the_ghost()
    {
        using var h = new RaceHarness(5, GameManager.Skill.Easy);
        Drive(h);
        Assert.True(h.User.Won, "the test's player should win this maze");
        Assert.True(RaceReplay.LastWasBest);
        var panel = h.Game.GameOverPanel;
        Assert.True(panel.WatchReplayButton.GameObject.ActiveInHierarchy);
        Assert.True(panel.GhostRaceButton.GameObject.ActiveInHierarchy);
        GameManager.FixedSeed = null;
        try
        {
            panel.GhostRaceButton.Click();
            h.Host.Step(2);
            Assert.Equal(5, GameManager.RandomSeed);
            Assert.Equal(GameManager.States.None, GameManager.State);
            Assert.NotNull(GhostSetup.Current);
            Assert.Equal(RaceReplay.Last.Track[0].X, GhostSetup.Current.Transform.Position.X);
        }
        finally
        {
            GameManager.CodeSeed = null;
        }
    }
}
