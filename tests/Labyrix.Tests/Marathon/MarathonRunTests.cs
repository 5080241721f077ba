using Labyrix.Engine;
using Labyrix.Marathon;

namespace Labyrix.Tests.Marathon;

// whole runs in the headless host: play survives and levels up, neglect loses, the start
// options hold, and game over writes the bests
[Collection("Engine")]
public class MarathonRunTests
{
    [Fact]
    public void A_steered_runner_survives_many_rows_and_levels_rise()
    {
        using var h = new MarathonHarness(seed: 9, autopilot: true);
        // 60 frames a second for 90 seconds, 5400 frames in all. The fixed seed and fixed step
        // keep the course of the run repeatable.
        h.Host.Step(60 * 90);
        Assert.NotEqual(GameManager.State.Done, h.Game.state);
        Assert.True(h.Game.level >= 3, $"level {h.Game.level} after 90 s, score {h.Game.score}");
        Assert.True(h.Runner.my > 100, $"the runner is only on row {h.Runner.my}");
    }

    [Fact]
    public void A_runner_left_alone_falls_off_and_the_run_is_counted()
    {
        using var h = new MarathonHarness(held: true);
        h.Host.PressKey(Key.Left);
        h.WaitUntil(() => h.Game.state == GameManager.State.Done, 60 * 30, "the runner never fell off");
        Assert.False(h.Runner.GameObject.ActiveSelf);
        Assert.True(h.Game.GameOverPanel.GameObject.ActiveSelf);
        var v = new Vault();
        Assert.Equal(1, v[Vault.ID.MarathonGamesPlayed]);
        Assert.Equal(0, v[Vault.ID.MarathonHigh]);
    }

    // A newcomer reads the tip first: the drum stands still and nothing is lost until the
    // player moves, by a key or a click; the drum then turns at once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_drum_waits_for_the_first_move(bool click)
    {
        using var h = new MarathonHarness(held: true);
        var row = GroundController.row;
        h.Host.StepSeconds(20f);
        Assert.Equal(GameManager.State.Starting, h.Game.state);
        Assert.Equal(row, GroundController.row);
        Assert.Equal(1f, h.Runner.speed);
        Assert.True(h.Runner.GameObject.ActiveSelf);
        Assert.True(h.Game.tip.ActiveSelf);
        // the start's own corridor row is open across
        if (click)
            h.Host.Tap(h.ScreenPoint(4, PlayerController.StartRow));
        else
            h.Host.PressKey(Key.Left);
        h.Host.Step(3);
        Assert.Equal(GameManager.State.Running, h.Game.state);
        Assert.True(GroundController.row > row, "the drum did not start to turn");
    }

    // Up against a wall still moves: the runner takes the nearest gap of its row that leads up.
    [Theory]
    // the near gap's column, a farther gap's column (the runner starts in column 6)
    [InlineData(4, 10)]
    [InlineData(9, 1)]
    public void A_step_against_a_wall_goes_round_by_the_nearest_gap(int near, int far)
    {
        using var h = new MarathonHarness();
        var r = h.Runner;
        int x = r.mx, y = r.my;
        PlayerController.MoveInDirection(Direction.Up, ref x, ref y);
        for (var c = 1; c <= 10; c++)
        {
            h.Game.maze[c, r.MazeRow(r.my)].part = (int)Labyrix.Maze.Part.Open;
            h.Game.maze[c, r.MazeRow(y)].part = (int)(c == near || c == far ? Labyrix.Maze.Part.Open : Labyrix.Maze.Part.Wall);
        }
        h.Host.PressKey(Key.Up);
        h.WaitUntil(() => r.my == y && r.d == Direction.None, 240, $"the runner stayed on row {r.my}, column {r.mx}");
        Assert.Equal(near, r.mx);
    }

    // On an open column the runner covers its Velocity times the game speed in cells per second,
    // whatever the frame length: a step that reaches a cell carries on with the rest of its way.
    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(1f / 12f)]
    public void The_runner_runs_as_fast_at_every_frame_length(float frameTime)
    {
        using var h = new MarathonHarness(training: true, frameTime: frameTime);
        // the first rows come with the first step
        h.WaitUntil(() => Time.FixedStepCount > 0, 5, "no step ran");
        var r = h.Runner;
        for (var row = r.my; row <= r.my + PlayerController.SearchRows; row++)
            h.Game.maze[r.mx, r.MazeRow(row)].part = (int)Labyrix.Maze.Part.Open;
        var from = r.my;
        var began = -1.0;
        var cells = float.NaN;
        h.Game.GameObject.AddComponent<Dynamics.PhysicsScene.Stepper>().Each = _ =>
        {
            if (began < 0 && r.d != Direction.None)
                began = Time.NowAsDouble - Time.FixedDelta;
            else if (began >= 0 && float.IsNaN(cells) && Time.NowAsDouble - began >= 1.0 - 1e-6)
                cells = r.row - from;
        };
        r.gox = r.mx;
        r.goy = r.my + PlayerController.SearchRows;
        r.go = true;
        h.WaitUntil(() => !float.IsNaN(cells), (int)(2f / frameTime), "the runner never ran for a second");
        var expected = r.Velocity * h.Game.Speed;
        Assert.True(MathF.Abs(cells - expected) < 0.02f, $"{cells:0.00} cells/s at frames of {frameTime:0.000} s, {expected:0.00} wanted");
    }

    [Fact]
    public void A_click_on_a_cell_sends_the_runner_there()
    {
        using var h = new MarathonHarness();
        // the corridor row ahead of the start is open across
        var target = (column: 3, row: -3);
        // the fade-in no longer covers the screen
        h.Host.StepSeconds(0.5f);
        // Values from 100 up are treated as walls in these tests, so this makes sure the target
        // can be walked on before the click is judged.
        Assert.True(h.Part(3, -3) < 100);
        var p = h.ScreenPoint(target.column, target.row);
        Assert.True(p.X > 0 && p.X < 1280 && p.Y > 0 && p.Y < 720, $"cell off screen at {p}");
        h.Host.Tap(p);
        // The tap is handled within the call, so the goal is already set here; reaching it takes
        // further frames.
        Assert.True(h.Runner.gox == 3 && h.Runner.goy == -3, $"the click aimed at ({h.Runner.gox}, {h.Runner.goy})");
        // Waiting for Direction.None as well means the runner has stopped in the column and is not
        // just passing through it.
        h.WaitUntil(() => h.Runner.mx == 3 && h.Runner.d == Direction.None, 120, "the runner did not reach the clicked cell");
        Assert.Equal(-3, h.Runner.my);
    }

    [Fact]
    public void Training_has_exits_and_unlimited_powers_that_casting_keeps()
    {
        using var h = new MarathonHarness(training: true);
        Assert.Equal("Training", h.Game.Level.Text);
        Assert.Equal(GameStatic.MaxItem, h.Game.bombs);
        Assert.Equal(GameStatic.MaxItem, h.Game.slows);
        var exits = 0;
        // Columns 1 to 10 are the playable ones; columns outside them are left out of the count.
        for (var y = 0; y < GameManager.H; y++)
            for (var x = 1; x <= 10; x++)
                if (h.Game.maze[x, y].part == (int)GameManager.Item.Exit)
                    exits++;
        Assert.Equal(2, exits);
        Assert.False(h.Game.kitten.GameObject.ActiveSelf);
        // Both powers start at MaxItem, so a cast that used one up would show as a lower count
        // below.
        h.Game.buttonslow.Cast();
        h.Game.buttonbomb.Cast();
        Assert.Equal(GameStatic.MaxItem, h.Game.bombs);
        Assert.Equal(GameStatic.MaxItem, h.Game.slows);
    }

    [Fact]
    public void A_level_ten_start_starts_at_level_ten_and_faster()
    {
        using var h = new MarathonHarness(level10: true);
        Assert.Equal(10, h.Game.level);
        Assert.Equal("Level 10", h.Game.Level.Text);
        Assert.Equal(2.5f, h.Game.Speed, 3);
        // two batches are generated on the first frame, counted on from 45
        Assert.Equal(47, h.Game.makelevel);
    }

    [Theory]
    // level10 start, final level, level award expected, title
    [InlineData(false, 9, false, "Game Over")]
    [InlineData(false, 10, true, "Well Done!")]
    [InlineData(true, 19, false, "Game Over")]
    [InlineData(true, 20, true, "Excellent!")]
    [InlineData(true, 50, true, "Supreme!")]
    public void Game_over_records_bests_and_the_level_award(bool level10, int level, bool award, string title)
    {
        // The old bests are picked so that each case shows both outcomes: a score of 40 beats 5,
        // while 30 cubes stay below 1000. The level best of 12 is beaten only by 19, 20 and 50.
        using var h = new MarathonHarness(level10: level10, vault: v =>
        {
            v[Vault.ID.MarathonHigh] = 5;
            v[Vault.ID.MarathonCubes] = 1000;
            v[Vault.ID.MarathonLevel] = 12;
            v[Vault.ID.Cubes] = 100;
        });
        h.Game.level = level;
        h.Game.score = 40;
        h.Game.cubes = 30;
        h.Game.GameOver();
        var v = new Vault();
        // Integer division pays 500 for each full ten levels: level 20 gives 1000 and level 50
        // gives 2500. Level 19 has no award here because its run started at level ten.
        var bonus = award ? level / 10 * 500 : 0;
        // A new level best pays 100 a level, so 19 gives 1900, while level 10 does not beat 12 and
        // gives nothing.
        var newLevel = level >= 11 && level > 12 ? level * 100 : 0;
        Assert.Equal(40, v[Vault.ID.MarathonHigh]);
        Assert.Equal(1000, v[Vault.ID.MarathonCubes]);
        Assert.Equal(Math.Max(12, level >= 11 ? level : 0), v[Vault.ID.MarathonLevel]);
        // For level 20 this is 100 already saved, 30 collected, 40 for the new high score, 1000
        // award and 2000 for the level, 3170 together.
        Assert.Equal(100 + 30 + 40 + bonus + newLevel, v[Vault.ID.Cubes]);
        Assert.Equal(title, h.Game.GameOverPanel.Title.Text);
        // The reward holds the run's earnings as a negative number, without the 100 cubes that
        // were there before: -3070 for level 20.
        Assert.Equal(-(30 + 40 + bonus + newLevel), h.Game.reward);
    }

    // a badge the run did not earn names the level that earns it and the prize, never "Level 0"
    [Theory]
    // level10 start, final level, stored best level, level award's title and cubes, new level's title and cubes
    [InlineData(false, 1, 0, "Reach level 10", 500, "Reach level 11", 1100)]
    [InlineData(false, 12, 14, "Level 10", 500, "Reach level 15", 1500)]
    [InlineData(false, 16, 14, "Level 10", 500, "Level 16", 1600)]
    [InlineData(true, 12, 0, "Reach level 20", 1000, "Level 12", 1200)]
    public void Game_over_badges_name_what_was_earned_or_what_earns_them(bool level10, int level, int best, string award, int awardCubes, string newLevel, int newLevelCubes)
    {
        using var h = new MarathonHarness(level10: level10, vault: v => v[Vault.ID.MarathonLevel] = best);
        h.Game.level = level;
        h.Game.GameOver();
        string Title(AwardController a) => a.Transform.GetChild(0).GameObject.GetComponent<Label>().Text;
        string Cubes(AwardController a) => a.Transform.GetChild(1).GameObject.GetComponent<Label>().Text;
        Assert.Equal((award, GameStatic.CubesText(awardCubes)), (Title(h.Game.AwardLevel10), Cubes(h.Game.AwardLevel10)));
        Assert.Equal((newLevel, GameStatic.CubesText(newLevelCubes)), (Title(h.Game.AwardNewLevel), Cubes(h.Game.AwardNewLevel)));
    }

    [Fact]
    public void A_training_game_over_keeps_its_own_best_and_only_adds_the_cubes()
    {
        using var h = new MarathonHarness(training: true, vault: v => v[Vault.ID.MarathonHigh] = 3);
        // Read after the boot and before the game over, so the check measures only what GameOver
        // adds.
        var cubes = new Vault()[Vault.ID.Cubes];
        h.Game.score = 7;
        h.Game.cubes = 12;
        h.Game.GameOver();
        var v = new Vault();
        Assert.Equal(7, v[Vault.ID.MarathonHighTraining]);
        Assert.Equal(3, v[Vault.ID.MarathonHigh]);
        Assert.Equal(cubes + 12, v[Vault.ID.Cubes]);
        Assert.Equal(0, v[Vault.ID.MarathonGamesPlayed]);
    }

    [Theory]
    // a break watched to the end counts the bonus up over a second; one closed early pays nothing
    [InlineData(true)]
    [InlineData(false)]
    public void The_sponsor_break_bonus_counts_up_when_watched_and_pays_nothing_when_skipped(bool watched)
    {
        SponsorSettings.Current = new SponsorSettings { LoadDelay = 0.1f, Duration = 1f };
        using var h = new MarathonHarness(vault: v => v[Vault.ID.Cubes] = 100);
        GameStatic.AdsInitialize();
        h.WaitUntil(GameStatic.AdReady, 600, "the sponsor break never loaded");
        // a new high score is the only record: 600 cubes, and the break is offered
        h.Game.score = 600;
        h.Game.GameOver();
        var panel = h.Game.GameOverPanel;
        Assert.True(panel.WatchAd.ActiveSelf);
        Assert.Equal(700, new Vault()[Vault.ID.Cubes]);

        h.Game.ExtendWatchAd();
        var sponsor = SponsorBreak.Ensure();
        Assert.True(sponsor.IsShowing);
        Assert.Equal("Watch to the end to double your cubes", sponsor.RewardText);
        if (watched)
            h.WaitUntil(() => sponsor.Finished, 600, "the break never finished");
        else
            h.Host.StepSeconds(0.3f);
        sponsor.CloseButton.Click();
        h.Host.StepSeconds(0.5f);

        if (!watched)
        {
            h.Host.StepSeconds(1f);
            Assert.Equal(700, new Vault()[Vault.ID.Cubes]);
            Assert.Equal(GameStatic.CubesText(600), panel.Cubes.Text);
            Assert.Equal(GameStatic.CubesText(700), panel.OverallCubes.Text);
            Assert.True(panel.WatchAd.ActiveSelf);
            return;
        }
        // half way through the count the vault already holds the bonus and the panel is counting
        Assert.Equal(1300, new Vault()[Vault.ID.Cubes]);
        Assert.False(panel.WatchAd.ActiveSelf);
        var counted = Cubes(panel.Cubes.Text);
        Assert.InRange(counted, 601, 1199);
        Assert.Equal(counted + 100, Cubes(panel.OverallCubes.Text));
        Assert.Equal(Color.Green, panel.Cubes.Color);
        h.Host.StepSeconds(1f);
        Assert.Equal(0, h.Game.reward);
        Assert.Equal(GameStatic.CubesText(1200), panel.Cubes.Text);
        Assert.Equal(GameStatic.CubesText(1300), panel.OverallCubes.Text);
    }

    /// <summary>
    /// Parses only the digits at the start of the label and ignores the text after them. A label
    /// that does not begin with a digit makes int.Parse throw.
    /// </summary>
    static int Cubes(string text) => int.Parse(new string(text.TakeWhile(char.IsDigit).ToArray()));
}
