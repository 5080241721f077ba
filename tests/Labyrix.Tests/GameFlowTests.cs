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
        public HeadlessHost Host;
        public Func<object> State;
        public Func<float> Clock;
        public Action Pause, Quit, PlayAgain;
        /// <summary>Plays until an extension is offered and pays for it (modes with paid extensions).</summary>
        public Action Pay;
        public Func<object> Instance;
        IDisposable harness;

        public static Game Of(string mode, int bank = 0, int runCubes = 600) => mode switch
        {
            "Race" => Race(),
            "Marathon" => Marathon(),
            "KidsFind" => Kids(bank, runCubes),
            _ => Tilt(bank),
        };

        static Game Race()
        {
            var h = new RaceHarness(5);
            h.WaitForStart();
            return new Game
            {
                harness = h, Host = h.Host, Instance = () => RaceManager.instance,
                State = () => RaceManager.State, Clock = () => RaceManager.GameTime,
                Pause = () => RaceManager.instance.Pause(), Quit = () => RaceManager.instance.Quit(), PlayAgain = () => RaceManager.instance.PlayAgain(),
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
            };
        }

        static Game Kids(int bank, int runCubes)
        {
            var h = new KidsHarness(KidsFind.Mode.Normal, prepare: v => v[Vault.ID.Cubes] = bank);
            return new Game
            {
                harness = h, Host = h.Host, Instance = () => KidsManager.instance,
                State = () => (KidsManager.instance.paused, KidsManager.instance.gameover), Clock = () => KidsManager.instance.Clock,
                Pause = () => KidsManager.instance.Pause(), Quit = () => KidsManager.instance.Quit(), PlayAgain = () => KidsManager.instance.PlayAgain(),
                Pay = () =>
                {
                    var gm = KidsManager.instance;
                    h.Find(25);
                    // the run's cubes, and a milk drunk so that leaving keeps them
                    gm.cubes = runCubes;
                    gm.milk--;
                    h.Elapse(299.8f);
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
                Pay = () =>
                {
                    h.Fall();
                    Assert.True(h.Game.extendPay.ActiveSelf, "no payment was offered");
                    h.Game.ExtendPay();
                    Assert.Equal(TiltManager.State.Centering, h.Game.state);
                },
            };
        }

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
        Assert.True(clock > 0.5f, $"{mode}: the clock never ran ({clock})");
        g.Pause();
        g.Host.StepSeconds(2f);
        Assert.Equal(clock, g.Clock(), 3);
        Assert.Equal(0f, Time.Scale);
        g.Pause();
        Assert.Equal(state, g.State());
        Assert.Equal(clock, g.Clock(), 3);
        Assert.Equal(1f, Time.Scale);
        g.Host.StepSeconds(1f);
        Assert.True(g.Clock() > clock + 0.5f, $"{mode}: the clock did not run on after the pause");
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
        g.Pay();
        if (next == "focus")
        {
            Window.SetFocus(false);
            Window.SetFocus(true);
            g.Host.Step(3);
        }
        if (next == "again")
            g.PlayAgain();
        else
            g.Quit();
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
        g.Pause();
        g.PlayAgain();
        g.Host.Step(3);
        Assert.NotSame(first, g.Instance());
        Assert.Equal(1f, Time.Scale);
        Assert.True(g.Clock() < 0.2f, $"{mode}: the new game's clock reads {g.Clock()}");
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
                Assert.NotEqual(RaceManager.States.Paused, RaceManager.State);
                break;
        }
    }
}
