using System.Numerics;
using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Tests.Race;

namespace Labyrix.Tests.Steering;

// The race steered without the mouse: keys and pad through the engine's input state, the real scene.
[Collection("Engine")]
public class RaceSteeringTests
{
    static readonly (Direction dir, int dx, int dy)[] Steps =
        { (Direction.Up, 0, -1), (Direction.Right, 1, 0), (Direction.Left, -1, 0), (Direction.Down, 0, 1) };

    static Key KeyOf(Direction d) => d switch
    {
        Direction.Up => Key.Up,
        Direction.Right => Key.Right,
        Direction.Left => Key.Left,
        _ => Key.Down,
    };

    // the way towards the exit from the cell where the cat decides next
    static Direction Needed(RaceHarness race, PlayerController cat)
    {
        int x = cat.mx, y = cat.my;
        if (cat.d != Direction.Stop)
            Labyrix.Maze.MoveInDirection(cat.d, ref x, ref y, 1);
        var m = race.Maze;
        var here = m.Distance(x, y);
        foreach (var (dir, dx, dy) in Steps)
            if (m.Open(x + dx, y + dy) && m.Distance(x + dx, y + dy) == here - 1)
                return dir;
        return Direction.None;
    }

    [Fact]
    public void ArrowKeysAloneWinTheRaceAlongTrailedRoutes()
    {
        using var race = new RaceHarness(seed: 4242);
        race.WaitForStart();
        var user = race.User;
        var held = Key.None;
        var trailed = 0;
        for (var frame = 0; frame < 20000 && GameManager.State == GameManager.States.Running; frame++)
        {
            var want = Needed(race, user);
            var key = want == Direction.None ? Key.None : KeyOf(want);
            if (key != held)
            {
                if (held != Key.None)
                    Input.SetKey(held, false);
                if (key != Key.None)
                    Input.SetKey(key, true);
                held = key;
            }
            race.Host.Step();
            if (user.go == PlayerController.Go.Going && MazeModeler.path.meshfilter.GameObject.ActiveSelf)
                trailed++;
        }
        if (held != Key.None)
            Input.SetKey(held, false);
        Assert.True(GameManager.State == GameManager.States.Done, $"race still running: user at ({user.mx}, {user.my}) distance {user.distance}, d {user.d}, steer {user.steer}");
        Assert.True(user.Won, "the steered cat should reach the exit first");
        Assert.Equal("Winner!", race.Game.GameOverPanel.Title.Text);
        Assert.True(trailed > 100, "keyboard routes should show on the trail as clicked ones do");
    }

    // a straight corridor cell (odd row) with a side opening at distance k along it and none before
    static (int x, int y, int turnX) CorridorWithOpening(Labyrix.Maze m, Direction side)
    {
        var sy = side == Direction.Up ? -1 : 1;
        for (var y = 3; y < m.height - 2; y += 2)
            for (var x = 1; x < m.width - 8; x++)
            {
                if (!m.Open(x, y) || m.Open(x, y + sy))
                    continue;
                // first opening towards side, with a junction of the other side passed on the way
                var passedOther = false;
                for (var k = 1; k < 10 && m.Open(x + k, y); k++)
                {
                    if (m.Open(x + k, y - sy))
                        passedOther = true;
                    if (m.Open(x + k, y + sy))
                    {
                        if (passedOther && k >= 2)
                            return (x, y, x + k);
                        break;
                    }
                }
            }
        throw new InvalidOperationException("no corridor of that shape");
    }

    [Theory]
    [InlineData(Direction.Up)]
    [InlineData(Direction.Down)]
    public void HeldWayIsTakenAtTheFirstOpeningAndABlockedWayWaits(Direction side)
    {
        using var race = new RaceHarness(seed: 7);
        race.WaitForStart();
        var user = race.User;
        var m = race.Maze;
        var (x, y, turnX) = CorridorWithOpening(m, side);
        RaceHarness.Place(user, x, y);
        race.Host.Step();

        // standing where the way is walled: nothing happens, the choice waits
        Input.SetKey(KeyOf(side), true);
        race.Host.Step(20);
        Assert.Equal((x, y), (user.mx, user.my));
        Assert.Equal(side, user.steer);

        // set off to the right, then choose the way again while rolling: it is taken at its
        // first opening, past the crossing of the other side
        race.Host.PressKey(Key.Right);
        Assert.Equal(Direction.Right, user.d);
        Input.SetKey(KeyOf(side), false);
        race.Host.Step();
        Input.SetKey(KeyOf(side), true);
        var dy = side == Direction.Up ? -1 : 1;
        Assert.True(race.Host.StepUntil(() => user.mx == turnX && user.my == y + dy, 240), $"the cat never turned at ({turnX}, {y}): at ({user.mx}, {user.my})");
        for (var i = x + 1; i < turnX; i++)
            Assert.True(m.Open(i, y), "the run to the turn is one corridor");
        Input.SetKey(KeyOf(side), false);
    }

    [Fact]
    public void PadStickDpadFaceButtonsAndStartDriveTheRace()
    {
        using var race = new RaceHarness(seed: 4242, loadouts: new[] { RaceHarness.Loadout(CharmID.Speed, CharmID.Sight) });
        race.WaitForStart();
        var user = race.User;
        var m = race.Maze;
        var (x, y) = (user.mx, user.my);

        // a stick resting inside the dead zone chooses nothing
        Input.SetLeftStick(new Vector2(0.3f, 0.3f));
        race.Host.Step(10);
        Assert.Equal(Direction.None, user.steer);
        Assert.Equal(Direction.Stop, user.d);

        // leaning past it chooses the stronger axis
        var open = m.Open(x - 1, y) ? Direction.Left : Direction.Right;
        Input.SetLeftStick(new Vector2(open == Direction.Left ? -0.9f : 0.9f, 0.35f));
        race.Host.Step(3);
        Assert.Equal(open, user.d);
        Input.SetLeftStick(Vector2.Zero);
        race.Host.Step();

        // the d-pad turns it back
        var back = open == Direction.Left ? PadButton.DpadRight : PadButton.DpadLeft;
        Input.SetPad(back, true);
        race.Host.Step(15);
        Input.SetPad(back, false);
        Assert.Equal(open == Direction.Left ? Direction.Right : Direction.Left, user.d);

        // face buttons cast the charms in the order of the number keys, and do not pause
        Input.SetPad(PadButton.A, true);
        race.Host.Step();
        Input.SetPad(PadButton.A, false);
        race.WaitActive(user.Speed);
        Input.SetPad(PadButton.B, true);
        race.Host.Step();
        Input.SetPad(PadButton.B, false);
        race.WaitActive(user.Sight);
        Assert.False(race.Game.PausePanel.ActiveSelf);

        // Start pauses and resumes
        Input.SetPad(PadButton.Start, true);
        race.Host.Step();
        Input.SetPad(PadButton.Start, false);
        race.Host.Step();
        Assert.True(race.Game.PausePanel.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        Assert.True(Input.PadFaceKeys, "while paused A and B work the panel");
        Input.SetPad(PadButton.Start, true);
        race.Host.Step();
        Input.SetPad(PadButton.Start, false);
        race.Host.Step();
        Assert.False(race.Game.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);

        // and P does the same on the keyboard
        race.Host.PressKey(Key.P);
        Assert.True(race.Game.PausePanel.ActiveSelf);
        race.Host.PressKey(Key.P);
        Assert.False(race.Game.PausePanel.ActiveSelf);
    }

    [Theory]
    [InlineData(0.49f, 0f, Direction.None)]
    [InlineData(0.3f, -0.3f, Direction.None)]
    [InlineData(0.6f, 0f, Direction.Right)]
    [InlineData(-0.7f, 0.5f, Direction.Left)]
    [InlineData(0.4f, 0.8f, Direction.Up)]
    [InlineData(0.2f, -0.55f, Direction.Down)]
    public void StickChoosesItsStrongerAxisOutsideTheDeadZone(float sx, float sy, Direction expected) =>
        Assert.Equal(expected, Labyrix.Steering.StickDirection(new Vector2(sx, sy)));
}
