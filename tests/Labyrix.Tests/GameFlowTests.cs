/*
 * Runs the same flow checks on Tilt, Race, Marathon and KidsFind by wrapping each mode's harness
 * and static manager in one set of delegates, so a test body names no mode. A shared test builds
 * the wrapper, gets the game running, calls the delegates and steps the headless host, since game
 * time moves only with those steps. Two further tests drive the Tilt and Race harnesses directly
 * to try actions during a pause. The managers and the time scale are static, so the tests share
 * the Engine collection and each disposes its harness at the end.
 */
using Labyrix.Engine;
using Labyrix.Tests.HideSeek;
using Labyrix.Tests.Marathon;
using Labyrix.Tests.Race;
using Labyrix.Tests.Tilt;
using KidsManager = Labyrix.KidsFind.GameManager;
using MarathonManager = Labyrix.Marathon.GameManager;
using RaceManager = Labyrix.Race.GameManager;
using TiltManager = Labyrix.Tilt.GameManager;

namespace Labyrix.Tests;

// The rules the four modes share: pausing, paying to go on, leaving and playing again.
[Collection("Engine")]
public class GameFlowTests
{
    /// <summary>One mode's real scene, seen through what the shared flow touches.</summary>
    sealed class Game : IDisposable
    {
        /// <summary>
        /// The delegates read the static managers on each call instead of holding one, so after
        /// PlayAgain they reach the new game. State is boxed; enums and tuples still compare by
        /// value in Assert.Equal.
        /// </summary>
        public HeadlessHost Host;
        public Func<object> State;
        public Func<float> Clock;
        /// <summary>
        /// Pause is a toggle in all four modes: a second call resumes.
        /// </summary>
        public Action Pause, Quit, PlayAgain;
        /// <summary>Plays until an extension is offered and pays for it (modes with paid extensions).</summary>
        public Action Pay;
        public Func<object> Instance;
        /// <summary>Lays ten gold cubes in a cell away from the cat; TakeGold has the user's cat take that cell's item.</summary>
        public Action PlaceGold, TakeGold;
        /// <summary>The game's cubes and the items it counts as taken.</summary>
        public Func<(int cubes, int items)> Gains;
        IDisposable harness;

        /// <summary>
        /// Only KidsFind and Tilt take the bank, and only KidsFind takes runCubes; Race and
        /// Marathon ignore both. A name that matches no other arm gives Tilt.
        /// </summary>
        public static Game Of(string mode, int bank = 0, int runCubes = 600) => mode switch
        {
            "Race" => Race(),
            "Marathon" => Marathon(),
            "KidsFind" => Kids(bank, runCubes),
            _ => Tilt(bank),
        };

        /// <summary>
        /// Race has no paid extension, so Pay stays null, and its item count is a constant 0, which
        /// APickUpCountsOnce allows for.
        /// </summary>
        static Game Race()
        {
            var h = new RaceHarness(5);
            h.WaitForStart();
            return new Game
            {
                harness = h, Host = h.Host, Instance = () => RaceManager.instance,
                State = () => RaceManager.State, Clock = () => RaceManager.GameTime,
                Pause = () => RaceManager.instance.Pause(), Quit = () => RaceManager.instance.Quit(), PlayAgain = () => RaceManager.instance.PlayAgain(),
                PlaceGold = () => RaceManager.maze.Data[1, 1].item = (int)RaceManager.Item.GoldCube10,
                TakeGold = () => RaceManager.instance.GetItem(1, 1, RaceManager.user),
                Gains = () => (RaceManager.instance.cubes, 0),
            };
        }

        static Game Marathon()
        {
            var h = new MarathonHarness();
            return new Game
            {
                harness = h, Host = h.Host, Instance = () => MarathonManager.instance,
                State = () => MarathonManager.instance.state, Clock = () => MarathonManager.instance.Clock,
                Pause = () => MarathonManager.instance.Pause(), Quit = () => MarathonManager.instance.Quit(), PlayAgain = () => MarathonManager.instance.PlayAgain(),
                PlaceGold = () => MarathonManager.instance.maze[1, 1].part = (int)MarathonManager.Item.GoldCube10,
                TakeGold = () => MarathonManager.instance.GetItem(1, 1),
                Gains = () => (MarathonManager.instance.cubes, MarathonManager.instance.itemsTaken),
            };
        }

        /// <summary>
        /// The bank is written to the vault through the harness's prepare step. The state is a pair
        /// of flags, paused and gameover, so a resume must restore both.
        /// </summary>
        static Game Kids(int bank, int runCubes)
        {
            var h = new KidsHarness(KidsFind.Mode.Normal, prepare: v => v[Vault.ID.Cubes] = bank);
            return new Game
            {
                harness = h, Host = h.Host, Instance = () => KidsManager.instance,
                State = () => (KidsManager.instance.paused, KidsManager.instance.gameover), Clock = () => KidsManager.instance.Clock,
                Pause = () => KidsManager.instance.Pause(), Quit = () => KidsManager.instance.Quit(), PlayAgain = () => KidsManager.instance.PlayAgain(),
                PlaceGold = () => KidsManager.instance.maze.Data[1, 1].item = (int)KidsManager.Item.GoldCube10,
                TakeGold = () => KidsManager.instance.GetItem(1, 1, KidsManager.user),
                Gains = () => (KidsManager.instance.cubes, KidsManager.instance.itemsTaken),
                Pay = () =>
                {
                    var gm = KidsManager.instance;
                    h.Find(25);
                    // the run's cubes, and a milk drunk so that leaving keeps them
                    gm.cubes = runCubes;
                    gm.milk--;
                    h.Elapse(299.8f);
                    // The offer is waited for, not expected at an exact frame, and the wait is
                    // bounded so that a missing offer fails with a message.
                    Assert.True(h.Host.StepUntil(() => gm.extend.ActiveSelf, 60), "no longer day was offered");
                    gm.ExtendPay();
                    Assert.False(gm.extend.ActiveSelf);
                },
            };
        }

        static Game Tilt(int bank)
        {
            var h = new TiltHarness(11, Labyrix.Tilt.Mode.Easy, vaultCubes: bank);
            return new Game
            {
                harness = h, Host = h.Host, Instance = () => TiltManager.instance,
                State = () => TiltManager.instance.state, Clock = () => TiltManager.instance.Clock,
                Pause = () => TiltManager.instance.Pause(), Quit = () => TiltManager.instance.Quit(), PlayAgain = () => TiltManager.instance.PlayAgain(),
                PlaceGold = () => TiltManager.instance.maze.Data[1, 1].item = (int)TiltManager.Item.GoldCube10,
                TakeGold = () => TiltManager.instance.GetItem(1, 1),
                Gains = () => (TiltManager.instance.cubes, TiltManager.instance.itemsCollected),
                Pay = () =>
                {
                    // A fall brings up the offer. Paying puts the ball back to Centering, so the
                    // run then waits for a start as it did at the beginning.
                    h.Fall();
                    Assert.True(h.Game.extendPay.ActiveSelf, "no payment was offered");
                    h.Game.ExtendPay();
                    Assert.Equal(TiltManager.State.Centering, h.Game.state);
                },
            };
        }

        /// <summary>
        /// Only a Tilt game that is Centering needs this click. The pattern also fails on a null
        /// instance or another state, which makes the call harmless in the other modes.
        /// </summary>
        public void Start()
        {
            if (TiltManager.instance is { state: TiltManager.State.Centering } tilt)
                tilt.StartTiltClicked();
        }

        public void Dispose() => harness.Dispose();
    }

    public static TheoryData<string> Modes => new() { "Race", "Marathon", "KidsFind", "Tilt" };

    [Theory]
    [MemberData(nameof(Modes))]
    public void PauseThenResumeReturnsToTheSameStateAndClock(string mode)
    {
        using var g = Game.Of(mode);
        g.Start();
        g.Host.StepSeconds(1f);
        var state = g.State();
        var clock = g.Clock();
        // Without this check a clock stuck at 0 would pass the comparisons that follow.
        Assert.True(clock > 0.5f, $"{mode}: the clock never ran ({clock})");
        g.Pause();
        // Two seconds of frames pass while paused; the clock must match to three decimals, so even
        // a slow drift shows.
        g.Host.StepSeconds(2f);
        Assert.Equal(clock, g.Clock(), 3);
        Assert.Equal(0f, Time.Scale);
        g.Pause();
        Assert.Equal(state, g.State());
        Assert.Equal(clock, g.Clock(), 3);
        Assert.Equal(1f, Time.Scale);
        g.Host.StepSeconds(1f);
        // One second of steps has to add more than half a second, which leaves room for a short
        // delay after the resume.
        Assert.True(g.Clock() > clock + 0.5f, $"{mode}: the clock did not run on after the pause");
    }

    // a game in the background waits behind its pause panel, and coming back does not resume it
    [Theory]
    [MemberData(nameof(Modes))]
    public void LosingFocusPausesTheGameUntilResumed(string mode)
    {
        using var g = Game.Of(mode);
        g.Start();
        g.Host.StepSeconds(1f);
        var clock = g.Clock();
        Window.SetFocus(false);
        g.Host.StepSeconds(1f);
        Window.SetFocus(true);
        g.Host.StepSeconds(1f);
        // Focus has been back for a second and the scale is still 0, so regaining it did not
        // resume the game.
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(clock, g.Clock(), 3);
        // This single toggle must resume. Had the game resumed by itself, the call would pause it
        // and the last check would fail.
        g.Pause();
        g.Host.StepSeconds(1f);
        Assert.True(g.Clock() > clock + 0.5f, $"{mode}: the clock did not run on after the resume");
    }

    // a paid extension is charged once whatever the player does next, and the vault never goes below 0
    [Theory]
    [InlineData("Tilt", 300, "quit", 50)]
    [InlineData("Tilt", 300, "again", 50)]
    [InlineData("Tilt", 300, "focus", 50)]
    [InlineData("Tilt", 250, "quit", 0)]
    [InlineData("KidsFind", 1500, "quit", 100)]
    [InlineData("KidsFind", 1500, "again", 0)]
    [InlineData("KidsFind", 1500, "focus", 100)]
    [InlineData("KidsFind", 0, "quit", 0)]
    public void AnExtensionPaidForIsChargedOnce(string mode, int bank, string next, int left)
    {
        // with nothing banked, the game's own cubes pay for all of it
        using var g = Game.Of(mode, bank, bank == 0 ? 2000 : 600);
        // The expected remainders follow from the amounts: Tilt leaves 300 - 250 = 50. KidsFind
        // has 1500 banked and 600 from the run, and 2100 - 2000 leaves 100 on quitting; playing
        // again expects 0, so those 100 do not reach the vault. With an empty bank, 2000 run cubes
        // are used up exactly.
        g.Pay();
        if (next == "focus")
        {
            // Focus goes and returns before a frame is stepped; the game then quits like the
            // "quit" cases, so both must leave the same amount.
            Window.SetFocus(false);
            Window.SetFocus(true);
            g.Host.Step(3);
        }
        if (next == "again")
            g.PlayAgain();
        else
            g.Quit();
        // The steps run 0.2 s past the fade, so the vault is read after the leaving has had time
        // to finish.
        g.Host.StepSeconds(Fader.FadeTime + 0.2f);
        Assert.Equal(left, new Vault()[Vault.ID.Cubes]);
        Assert.True(new Vault()[Vault.ID.Cubes] >= 0);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void PlayAgainStartsClean(string mode)
    {
        using var g = Game.Of(mode, 5000);
        g.Start();
        g.Host.StepSeconds(1f);
        var first = g.Instance();
        // Starting over from a pause is the harder case: the time scale is 0 here and the new game
        // must find it at 1.
        g.Pause();
        g.PlayAgain();
        g.Host.Step(3);
        Assert.NotSame(first, g.Instance());
        Assert.Equal(1f, Time.Scale);
        Assert.True(g.Clock() < 0.2f, $"{mode}: the new game's clock reads {g.Clock()}");
        // The type of the new manager picks the checks, as each mode keeps its own counters and
        // first state.
        switch (g.Instance())
        {
            case TiltManager t:
                Assert.Equal((0, 0, TiltManager.State.Centering), (t.paid, t.cubes, t.state));
                break;
            case KidsManager k:
                Assert.Equal((0, 0, false, false), (k.paid, k.cubes, k.paused, k.gameover));
                break;
            case MarathonManager m:
                // a new run waits for the player's first move
                Assert.Equal((0, MarathonManager.State.Starting), (m.cubes, m.state));
                break;
            case RaceManager:
                // The race state is static and could outlive the old manager, so a leftover Paused
                // would show here.
                Assert.NotEqual(RaceManager.States.Paused, RaceManager.State);
                break;
        }
    }

    // an item is taken once: a cell entered again, or by the cat of another step, gives nothing more
    [Theory]
    [MemberData(nameof(Modes))]
    public void APickUpCountsOnce(string mode)
    {
        using var g = Game.Of(mode);
        g.Start();
        g.Host.Step(2);
        // Gains are compared with this baseline. Gold is laid once and taken twice: from 0 cubes
        // the result must be 10, not 20, with one item counted, or none in Race.
        var (cubes, items) = g.Gains();
        g.PlaceGold();
        g.TakeGold();
        g.TakeGold();
        Assert.Equal((cubes + 10, items + (mode == "Race" ? 0 : 1)), g.Gains());
    }

    // while paused nothing the player does reaches the game or its recording: the start, the
    // powers and the charms wait for the resume, and the run's replay holds only what came after
    [Theory]
    [InlineData("start")]
    [InlineData("start key")]
    [InlineData("jump")]
    [InlineData("stop")]
    public void APausedTiltGameTakesNoActionAndRecordsNone(string action)
    {
        using var h = new TiltHarness(11, Labyrix.Tilt.Mode.Easy);
        var gm = h.Game;
        // The start cases pause while the game still waits to begin; the others need a running
        // game for a jump or stop to be possible at all.
        var starting = action.StartsWith("start", StringComparison.Ordinal);
        if (!starting)
        {
            gm.StartTiltClicked();
            h.Host.StepSeconds(0.5f);
        }
        var before = gm.state;
        var stocks = (gm.stops, gm.jumps);
        gm.Pause();
        switch (action)
        {
            case "start":
                gm.StartTouchClicked();
                break;
            case "start key":
                h.Host.PressKey(Key.Enter);
                break;
            case "jump":
                gm.Jumps.Cast();
                break;
            default:
                gm.Stops.Cast();
                break;
        }
        // A second of frames gives a held-back action time to show in the state or the stocks.
        h.Host.StepSeconds(1f);
        Assert.Equal(TiltManager.State.Paused, gm.state);
        Assert.Equal(stocks, (gm.stops, gm.jumps));
        gm.Pause();
        Assert.Equal(before, gm.state);
        // The start cases begin their run only now, the others did before the pause. Either way
        // exactly one Begin belongs in the replay.
        if (starting)
            gm.StartTiltClicked();
        h.Host.StepSeconds(0.5f);
        h.Fall();
        // The fall may lead to an offer to go on; declining it brings the run to Done.
        if (gm.state == TiltManager.State.Extending)
            gm.ExtendNo();
        Assert.Equal(TiltManager.State.Done, gm.state);
        // the one action of the run is its start, after the pause, by the keys
        var events = Replays.TiltReplay.Last.Events;
        // Comparing the whole list catches a second start as well as a recorded jump or stop.
        Assert.Equal(new[] { (Replays.ReplayAction.Begin, 1) }, events.Select(e => (e.Action, e.Value)).ToArray());
    }

    [Fact]
    public void APausedRaceCastsNoCharm()
    {
        // The user's loadout holds only the Cloak and the second one is empty.
        using var race = new RaceHarness(41, loadouts: new[] { RaceHarness.Loadout(CharmID.Cloak), Array.Empty<CharmDetails>() });
        race.WaitForStart();
        var cloak = race.User.Cloak;
        var count = cloak.count;
        race.Game.Pause();
        // The charm is tried both ways, by key and by a direct call, as a guard on one path would
        // not cover the other.
        race.Host.PressKey(Key.Digit1);
        race.Host.Step(3);
        race.Game.UserCast(CharmID.Cloak);
        race.Game.Pause();
        // The race runs on for a second after the resume, so a cast merely postponed by the pause
        // would be seen too.
        race.Host.StepSeconds(1f);
        Assert.False(race.User.IsActive(CharmID.Cloak));
        Assert.Equal(count, cloak.count);
    }
}
