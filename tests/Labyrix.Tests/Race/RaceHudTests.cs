/*
 * Checks the texts and layout of the race screen, partly through plain RaceText functions and
 * partly through a real race stepped in the headless host. The scene tests build a RaceHarness,
 * wait until the race runs, force a situation such as a rank, a cast or a position, then step
 * frames before reading the HUD. Layout is judged from canvas corners, where index 0 is the lower
 * left, 1 the upper left and 2 the upper right. RaceOptions.Rivals is static, so the tests that
 * set it put null back in a finally block.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Race;
using static Labyrix.Tests.Race.RaceHarness;

namespace Labyrix.Tests.Race;

// What the player reads during and after a race: place, banner, exit pointer, ranking rows, titles.
[Collection("Engine")]
public class RaceHudTests
{
    /// <summary>
    /// Ranks count from zero, so rank 1 of 4 reads 2/4. A rank below zero or not below the number
    /// of players gives an empty text, which also covers an empty field.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "1/1")]
    [InlineData(1, 4, "2/4")]
    [InlineData(7, 8, "8/8")]
    [InlineData(4, 4, "")] // outside the field
    [InlineData(-1, 4, "")]
    [InlineData(0, 0, "")]
    public void PlaceReadsRankOverField(int rank, int players, string expected) =>
        Assert.Equal(expected, RaceText.Place(rank, players));

    /// <summary>
    /// The rank counts from zero here too: 1 is second and 2 is third, and the lower places share
    /// one title.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "Winner!")]
    [InlineData(false, 1, "Second place!")]
    [InlineData(false, 2, "Third place!")]
    [InlineData(false, 3, "Game Over!")]
    [InlineData(false, 7, "Game Over!")]
    public void GameOverTitleFitsThePlace(bool won, int rank, string expected) =>
        Assert.Equal(expected, RaceText.GameOverTitle(won, rank));

    /// <summary>
    /// Minutes have no leading zero and seconds have two digits: 754 is 12 * 60 + 34, so 12:34.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(61, "1:01")]
    [InlineData(754, "12:34")]
    public void ClockShowsMinutesAndSeconds(int seconds, string expected) =>
        Assert.Equal(expected, RaceText.Clock(seconds));

    [Fact]
    public void PlaceLabelFollowsTheUsersRankAndTheClockRuns()
    {
        using var race = new RaceHarness(21, GameManager.Skill.Normal);
        race.WaitForStart();
        var info = SceneManager.FindAll<RaceInfo>(true).Single();
        race.Game.ranktime = float.MaxValue; // the test sets the ranks
        // Rank 2 is the last place in this field of three, hence 3/3 below.
        race.User.rank = 2;
        race.Host.Step();
        Assert.Equal("3/3", info.Place.Text);
        race.User.rank = 0;
        race.Host.Step();
        Assert.Equal("1/3", info.Place.Text);
        // The extra tenth of a second carries the clock surely past 2 s, and with the few frames
        // already run it is still well short of 3 s.
        race.Host.StepSeconds(2.1f);
        Assert.Equal("0:02", info.Clock.Text);
    }

    [Fact]
    public void ARivalsStrikeNamesTheCasterAndTheCharm()
    {
        // Loadouts go by creation order: the user's cat gets Speed and the first computer cat gets
        // Shock.
        using var race = new RaceHarness(21, loadouts: new[] { Loadout(CharmID.Speed), Loadout(CharmID.Shock) });
        race.WaitForStart();
        var rival = race.Rivals[0];
        var banner = SceneManager.FindAll<StrikeBanner>(true).Single();
        Assert.False(banner.GameObject.ActiveSelf);
        race.Game.StackCast(rival, GameManager.GameTime, CharmID.Shock);
        // StackCast does not make the charm active at once, so the test steps until it is, then
        // one frame more for the banner.
        race.WaitActive(rival.CharmOf(CharmID.Shock));
        race.Host.Step();
        Assert.True(banner.GameObject.ActiveSelf);
        // Without this check the banner could show a generic name and still match the nickname in
        // the next assertion.
        Assert.NotEqual("Computer", rival.nickname);
        Assert.Equal(rival.nickname + " cast Shock on you", banner.Text.Text);
        // gone after a few seconds
        race.Host.StepSeconds(StrikeBanner.Shown + 0.2f);
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheUsersOwnCharmStrikesNoBanner()
    {
        // The loadouts of the rival test are swapped, so here the user holds Shock.
        using var race = new RaceHarness(21, loadouts: new[] { Loadout(CharmID.Shock), Loadout(CharmID.Speed) });
        race.WaitForStart();
        var banner = SceneManager.FindAll<StrikeBanner>(true).Single();
        race.Game.StackCast(race.User, GameManager.GameTime, CharmID.Shock);
        race.WaitActive(race.User.CharmOf(CharmID.Shock));
        // Five frames leave time for a wrong banner to appear; the rival test expects its banner
        // after one.
        race.Host.Step(5);
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void ExitPointerShowsOnlyWhileTheExitIsOffScreen()
    {
        using var race = new RaceHarness(21);
        race.WaitForStart();
        var pointer = SceneManager.FindAll<ExitPointer>(true).Single();
        race.Host.Step();
        Assert.True(pointer.Shown, "the exit lies far up the maze at the start");
        // The arrow's parent carries the position. It is measured from the middle of the canvas,
        // so half the canvas size bounds it on each side.
        var at = pointer.Arrow.Transform.Parent.GameObject.GetComponent<RectTransform>().LocalPosition;
        var half = Canvas.Size / 2;
        Assert.InRange(at.X, -half.X, half.X);
        Assert.InRange(at.Y, 0, half.Y); // above the middle: the exit is ahead

        var maze = race.Maze;
        race.Game.ranktime = float.MaxValue;
        // Exit is a column in row 0, and rows count down from the far end of the maze, so row 3
        // puts the cat three rows short of the exit.
        Place(race.User, maze.Exit, 3);
        race.Host.Step(2);
        var exit = GameManager.Camera.WorldToScreenPoint(new Vector3(maze.Exit + 0.5f, 0.5f, maze.height - 0.5f));
        // Confirms that the camera really has the exit within the screen's height, so the hidden
        // pointer is tested in the right situation.
        Assert.InRange(exit.Y, 0, Screen.Height);
        Assert.False(pointer.Shown, "the exit is on screen");
    }

    [Fact]
    public void RankingRowsNeverOverlapWhileEightCatsSwapPlaces()
    {
        RaceOptions.Rivals = 7;
        try
        {
            using var race = new RaceHarness(21);
            race.WaitForStart();
            Assert.Equal(8, GameManager.players);
            var gm = race.Game;
            gm.ranktime = float.MaxValue;
            // Row i belongs to GameManager.player[i] throughout; a change of rank moves the row
            // and does not reorder this array.
            var rows = gm.rankers.Take(GameManager.players).ToArray();
            var column = gm.RankArea.GameObject.GetComponent<RankColumn>();
            // the column stays compact: eight rows in less than two thirds of the canvas height
            Assert.True(rows[0].rect.Size.Y * 8 < Canvas.Size.Y * 0.66f, $"rows of {rows[0].rect.Size.Y}");

            // The fixed seed repeats the same shuffles, so a failing round and frame can be
            // reproduced.
            var random = new System.Random(5);
            int[] order = Enumerable.Range(0, 8).ToArray();
            // Allocated once outside the loops, because stackalloc memory is freed only when the
            // method returns and would pile up over thousands of passes.
            Span<Vector2> a = stackalloc Vector2[4];
            Span<Vector2> b = stackalloc Vector2[4];
            for (var round = 0; round < 12; round++)
            {
                // Rounds 2, 5, 8 and 11 exchange only the ranks of cats 0 and 7; the other rounds
                // shuffle all eight.
                if (round % 3 == 2)
                    (order[0], order[7]) = (order[7], order[0]); // last to first and back
                else
                    order = order.OrderBy(_ => random.Next()).ToArray();
                for (var i = 0; i < 8; i++)
                    GameManager.player[i].rank = order[i];
                // At 1/60 s a frame this is 1.5 s, in which the rows must finish moving. Overlap
                // is checked on each frame on the way, not just at the end.
                for (var frame = 0; frame < 90; frame++)
                {
                    race.Host.Step();
                    for (var i = 0; i < 8; i++)
                    {
                        // A row may be hidden while it changes place, and a hidden row cannot
                        // cover another. The check after the loop demands that it has come back.
                        if (!column.Visible(i))
                            continue;
                        rows[i].rect.GetCanvasCorners(a);
                        for (var j = i + 1; j < 8; j++)
                        {
                            if (!column.Visible(j))
                                continue;
                            rows[j].rect.GetCanvasCorners(b);
                            // The overlap on an axis is the smaller far edge minus the larger near
                            // edge: spans 0 to 40 and 30 to 70 give 10, and a negative result is a
                            // gap. Rows collide only if both axes overlap by more than half a
                            // unit, which leaves room for rounding.
                            var ox = MathF.Min(a[2].X, b[2].X) - MathF.Max(a[0].X, b[0].X);
                            var oy = MathF.Min(a[2].Y, b[2].Y) - MathF.Max(a[0].Y, b[0].Y);
                            Assert.False(ox > 0.5f && oy > 0.5f, $"rows {i} and {j} overlap in round {round}, frame {frame}");
                        }
                    }
                }
                // settled: each row shown in the column at its place
                for (var i = 0; i < 8; i++)
                {
                    Assert.True(column.Visible(i), $"row {i} still hidden after round {round}");
                    Assert.Equal(0f, rows[i].rect.AnchoredPosition.X, 1f);
                    // Places run downwards from the top, so a row of height h at rank 2 belongs at
                    // -2h. The last argument is the tolerance.
                    Assert.Equal(-rows[i].height * order[i], rows[i].rect.AnchoredPosition.Y, 1f);
                }
            }
        }
        finally
        {
            RaceOptions.Rivals = null;
        }
    }

    [Fact]
    public void GameOverPanelClosesUpWhereTheAdOfferIsMissing()
    {
        using var race = new RaceHarness(21);
        race.WaitForStart();
        var panel = race.Game.GameOverPanel;
        // from the award badges down to the first row under them: the offer, or the buttons without it
        float Gap(bool offer)
        {
            panel.GameObject.SetActive(true);
            panel.WatchAd.SetActive(offer);
            // The step lets the layout react to the offer being switched before the corners are
            // read.
            race.Host.Step();
            Span<Vector2> awards = stackalloc Vector2[4];
            Span<Vector2> next = stackalloc Vector2[4];
            panel.Awards.GameObject.GetComponent<RectTransform>().GetCanvasCorners(awards);
            var below = offer ? panel.WatchAd.GetComponent<RectTransform>() : panel.Buttons.GameObject.GetComponent<RectTransform>();
            below.GetCanvasCorners(next);
            // Bottom edge of the badges minus top edge of what follows, so a positive value is
            // free space.
            return awards[0].Y - next[1].Y;
        }
        var without = Gap(false);
        var with = Gap(true);
        Assert.Equal(with, without, 1f);
        // Measured again to show that repeating the layout with the offer on does not shift it.
        Assert.Equal(with, Gap(true), 1f);
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(420, 700, true)]
    [InlineData(2560, 600, false)]
    [InlineData(640, 360, false)]
    public void HudPartsStayApartAndOnScreenInAnyWindow(int width, int height, bool tall)
    {
        using var race = new RaceHarness(21, GameManager.Skill.Hard, width: width, height: height);
        race.WaitForStart();
        race.Host.Step(2);
        var scaler = SceneManager.FindAll<HudScaler>(true).Single();
        // Of the four windows, only 420 by 700 is higher than it is wide, and it alone expects the
        // tall layout.
        Assert.Equal(tall, scaler.Tall);
        // never fewer pixels per canvas unit than the minimum
        Assert.True(Canvas.ScaleFactor * scaler.K >= HudScaler.MinPixelsPerUnit - 1e-4f);
        var names = new[] { "RankArea", "MinimapFrame", "CubesPanel", "RaceInfo", "PauseButton", "CharmGreen", "CharmRed" };
        var boxes = names.Select(n =>
        {
            var rt = GameObject.Find(n).GetComponent<RectTransform>();
            var c = new Vector2[4];
            rt.GetCanvasCorners(c);
            return (n, min: c[0], max: c[2]);
        }).ToList();
        var size = Canvas.Size;
        foreach (var (n, min, max) in boxes)
        {
            // Canvas corners start at zero in the lower left and end at Canvas.Size; half a unit
            // is allowed for rounding.
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= size.X + 0.5f && max.Y <= size.Y + 0.5f, $"{n} leaves the window: {min} .. {max} of {size}");
        }
        // Starting j after i compares each pair once and no part with itself.
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                var ox = MathF.Min(a.max.X, b.max.X) - MathF.Max(a.min.X, b.min.X);
                var oy = MathF.Min(a.max.Y, b.max.Y) - MathF.Max(a.min.Y, b.min.Y);
                Assert.False(ox > 0.5f && oy > 0.5f, $"{a.n} and {b.n} overlap");
            }
    }

    [Fact]
    public void RunningCatsKeepTheirFacesAndEarsUpToTheCamera()
    {
        using var race = new RaceHarness(21, GameManager.Skill.Hard);
        race.WaitForStart();
        var start = Enumerable.Range(0, GameManager.players).Select(i => GameManager.player[i].Transform.Position).ToArray();
        for (var frame = 0; frame < 240; frame++)
        {
            race.Host.Step();
            // Samples frames 19, 39 and so on up to 239, twelve poses over four seconds.
            if (frame % 20 != 19)
                continue;
            for (var i = 0; i < GameManager.players; i++)
            {
                var visual = GameManager.player[i].Visual.Transform.Rotation;
                // The face points along the visual's own +Z and the camera is on the negative Z
                // side, so -1 is looking straight at it. The limit of -0.5 allows a turn of up to
                // 60 degrees, and 0.8 for the up axis a lean of about 37.
                var face = Vector3.Transform(Vector3.UnitZ, visual);
                var up = Vector3.Transform(Vector3.UnitY, visual);
                Assert.True(face.Z < -0.5f, $"cat {i} looks away from the camera ({face}) at frame {frame}");
                Assert.True(up.Y > 0.8f, $"cat {i} is not upright ({up}) at frame {frame}");
            }
        }
        // the computer cats have run (and their bodies rolled) meanwhile
        Assert.Contains(Enumerable.Range(0, GameManager.players), i => Vector3.Distance(start[i], GameManager.player[i].Transform.Position) > 1.5f);
    }

    [Fact]
    public void RivalsGoByTheirAvatarsNames()
    {
        RaceOptions.Rivals = 7;
        try
        {
            using var race = new RaceHarness(21);
            race.WaitForStart();
            var names = race.Rivals.Select(r => r.nickname).Append(race.User.nickname).ToList();
            Assert.Equal(names.Count, names.Distinct().Count());
            var avatars = GameStatic.Avatars.Select(a => a.Name).ToHashSet();
            // The nickname need only begin with the avatar's name, which leaves room for an ending
            // that tells two equal cats apart.
            Assert.All(race.Rivals, r => Assert.StartsWith(r.GameObject.Name, r.nickname));
            Assert.All(race.Rivals, r => Assert.Contains(r.GameObject.Name, avatars));
            var tags = SceneManager.FindAll<CatTags>(true).Single();
            race.Host.Step();
            Assert.Equal(race.User.nickname, tags.NameOf(race.User).Text);
        }
        finally
        {
            RaceOptions.Rivals = null;
        }
    }

    // a narrow window keeps most of the view for the maze: the map once took a third of its height
    [Theory]
    [InlineData(420, 700)]
    [InlineData(420, 747)]
    public void TheMinimapLeavesANarrowWindowItsView(int width, int height)
    {
        using var race = new RaceHarness(21, width: width, height: height);
        race.WaitForStart();
        race.Host.Step(2);
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        GameManager.instance.minimap.GetComponent<RectTransform>().GetCanvasCorners(c);
        // Corners are in canvas units, and the scale factor turns them into window pixels, the
        // unit of width and height.
        var px = (c[2] - c[0]) * Canvas.ScaleFactor;
        Assert.True(px.Y <= height * 0.25f, $"the minimap is {px.Y:0} of {height} pixels high");
        // For 420 by 700 the limits are 175 pixels of height and 14,700 of the 294,000 pixels of
        // area.
        Assert.True(px.X * px.Y <= width * height * 0.05f, $"the minimap covers {px.X * px.Y / (width * height):P0} of the window");
    }
}
