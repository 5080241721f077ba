/*
 * Runs whole races in a headless host and checks what the user sees and can press while charms
 * run, are switched off or are used up. Each test builds a RaceHarness with one loadout per cat,
 * the user's first and the rivals' after it. Casts come in as key presses through race.Host or
 * straight through StackCast and take effect some frames later, so the tests step the host or call
 * WaitActive before reading the result. The network test also changes static fields of GameManager
 * and restores them.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Race;
using static Labyrix.Tests.Race.RaceHarness;

namespace Labyrix.Tests.Race;

// The user's charm buttons, the status panel over the cat and the Prescience overlay.
[Collection("Engine")]
public class CharmButtonTests
{
    static readonly CharmDetails[] None = Array.Empty<CharmDetails>();

    static bool Black(Color c) => c.R == 0 && c.G == 0 && c.B == 0;

    [Fact]
    public void ToggleCharmStaysClickableAndASecondPressSwitchesItOff()
    {
        using var race = new RaceHarness(41, loadouts: new[] { Loadout(CharmID.Cloak), None });
        race.WaitForStart();
        var cloak = race.User.Cloak;
        // CharmButtons is indexed by the CharmID's number, whereas the digit keys follow the order
        // of the loadout.
        var ui = race.Game.CharmButtons[(int)CharmID.Cloak];
        race.Host.PressKey(Key.Digit1);
        race.WaitActive(cloak);
        race.Host.Step(30);
        Assert.True(ui.button.Interactable, "a running toggle charm stays clickable");
        Assert.True(ui.fill.GameObject.ActiveSelf);
        Assert.Equal(1f, ui.fill.Color.R);

        race.Host.PressKey(Key.Digit1);
        Assert.Equal(Charm.State.Paused, cloak.state);
        Assert.True(Black(ui.fill.Color), "the fill turns black");
        Assert.True(ui.button.Interactable);
        // it stays off: no cast was queued behind the switch
        race.Host.StepSeconds(1f);
        Assert.Equal(Charm.State.Paused, cloak.state);
        Assert.False(race.User.IsActive(CharmID.Cloak));
        Assert.Equal(Charms.Get(CharmID.Cloak).Count, cloak.count);
    }

    /// <summary>
    /// Three half-second spells use about 1.5 s of a 2 s use, so the fourth has some 30 frames of
    /// 1/60 s left. The limit of 45 frames lies between that and the 120 frames of a fresh use,
    /// which is how the test tells a resumed use from a new one.
    /// </summary>
    [Theory]
    [InlineData(CharmID.Auto)]
    [InlineData(CharmID.Cloak)]
    public void SwitchingAToggleOffAndOnAgainRunsOnTheSameUse(CharmID id)
    {
        var data = Charms.Get(id);
        // Grant takes differences from the charm's base data, so 1 - data.Count makes the total
        // exactly 1: with a base of 3 the argument is -2. The cat gets one use of 2 s and a
        // recharge of 1 s.
        var once = Grant(id, count: 1 - data.Count, duration: 2 - data.Duration, recharge: 1 - data.Recharge);
        using var race = new RaceHarness(47, loadouts: new[] { new[] { once }, None });
        race.WaitForStart();
        var charm = race.User.CharmOf(id);
        // three spells of about half a second each, switched off in between
        for (var i = 0; i < 3; i++)
        {
            race.Host.PressKey(Key.Digit1);
            race.WaitActive(charm);
            race.Host.StepSeconds(0.5f);
            race.Host.PressKey(Key.Digit1);
            Assert.Equal(Charm.State.Paused, charm.state);
            Assert.Equal(1, charm.count);
            race.Host.StepSeconds(0.5f);
        }
        race.Host.PressKey(Key.Digit1);
        race.WaitActive(charm);
        // only what is left of the two seconds
        Assert.True(race.Host.StepUntil(() => charm.state != Charm.State.Active, 45), "the charm ran a whole new use");
        Assert.Equal(Charm.State.Recharging, charm.state);
        Assert.Equal(0, charm.count);
        Assert.True(race.Host.StepUntil(() => charm.state == Charm.State.Ready, 120));
        Assert.False(charm.Available);
        race.Host.PressKey(Key.Digit1);
        race.Host.StepSeconds(0.6f);
        Assert.False(charm.Active);
    }

    /// <summary>
    /// A paused toggle still has its use open. When a rival's shock strikes, that use is forfeited:
    /// the cloak goes from Paused to Recharging and its count drops by one, although it was not
    /// running.
    /// </summary>
    [Fact]
    public void AShockSpendsTheUseOfASwitchedOffToggle()
    {
        using var race = new RaceHarness(50, loadouts: new[] { Loadout(CharmID.Cloak), Loadout(CharmID.Shock) });
        race.WaitForStart();
        var cloak = race.User.Cloak;
        race.Host.PressKey(Key.Digit1);
        race.WaitActive(cloak);
        race.Host.StepSeconds(0.5f);
        race.Host.PressKey(Key.Digit1);
        Assert.Equal(Charm.State.Paused, cloak.state);
        var rival = race.Rivals[0];
        race.Game.StackCast(rival, GameManager.GameTime, CharmID.Shock);
        race.WaitActive(rival.Shock);
        race.Host.Step();
        Assert.Equal(Charm.State.Recharging, cloak.state);
        Assert.Equal(Charms.Get(CharmID.Cloak).Count - 1, cloak.count);
    }

    /// <summary>
    /// Stands in for a client's connection: casts sent to the host are recorded in order and the
    /// other messages are dropped. Nothing comes back, so the test plays the host by calling
    /// StackCast itself.
    /// </summary>
    sealed class Network : IRaceNetwork
    {
        public readonly List<CharmID> Casts = new();
        public bool IsHost => false;
        public void ClientToServerNavigateTo(float gametime, int x, int y, int gx, int gy) { }
        public void ClientToServerWon() { }
        public void ClientToServerCast(float gametime, CharmID id) => Casts.Add(id);
        public void ServerToClientsSyncTime(float gametime) { }
        public void Disconnect() { }
    }

    /// <summary>
    /// In a client race the key of a running toggle sends an ordinary cast. The local charm runs on
    /// until the host's cast comes back through StackCast, and stops CastDelay after the time
    /// stamped on that cast.
    /// </summary>
    [Fact]
    public void InANetworkRaceTheSwitchOffTravelsLikeACast()
    {
        using var race = new RaceHarness(48, loadouts: new[] { Loadout(CharmID.Cloak), Loadout(CharmID.Cloak) });
        race.WaitForStart();
        var game = race.Game;
        var user = race.User;
        var rival = race.Rivals[0];
        game.StackCast(user, GameManager.GameTime, CharmID.Cloak);
        game.StackCast(rival, GameManager.GameTime, CharmID.Cloak);
        race.WaitActive(user.Cloak);
        race.WaitActive(rival.Cloak);
        var network = new Network();
        GameManager.networked = true;
        GameManager.Network = network;
        try
        {
            race.Host.PressKey(Key.Digit1);
            Assert.Equal(new[] { CharmID.Cloak }, network.Casts);
            Assert.True(user.Cloak.Active, "a client waits for the host's word");
            // the host's word comes back for the user's cat and for the other player's
            var t = GameManager.GameTime;
            game.StackCast(user, t, CharmID.Cloak);
            game.StackCast(rival, t, CharmID.Cloak);
            Assert.True(user.Cloak.Active && rival.Cloak.Active, "switched off at the cast's own time, not on arrival");
            Assert.True(race.Host.StepUntil(() => !user.Cloak.Active, 40));
            Assert.InRange(GameManager.GameTime - t, GameManager.CastDelay, GameManager.CastDelay + 2f / 60f);
            Assert.Equal(Charm.State.Paused, user.Cloak.state);
            Assert.Equal(Charm.State.Paused, rival.Cloak.state);
            Assert.True(game.CharmButtons[(int)CharmID.Cloak].button.Interactable);
            Assert.True(GameManager.CatVisible(rival));
            // the next one switches it on again, on the same use
            var spent = user.Cloak.time;
            game.StackCast(user, GameManager.GameTime, CharmID.Cloak);
            race.WaitActive(user.Cloak);
            // A resumed use goes on from the time already spent, so the difference is two frames
            // at most; a new use counted from zero would make it negative.
            Assert.InRange(user.Cloak.time - spent, 0f, 2f / 60f);
            Assert.Equal(Charms.Get(CharmID.Cloak).Count, user.Cloak.count);
        }
        finally
        {
            // These fields are static and outlive the race, so they are reset even when an
            // assertion throws; otherwise later tests could run as network races.
            GameManager.networked = false;
            GameManager.Network = null;
        }
    }

    /// <summary>
    /// Covers two phases in which a charm button cannot be clicked. The tap comes first as a
    /// control: it shows that the button is really out of reach, and the key press is then held to
    /// the same rule.
    /// </summary>
    [Theory]
    [InlineData("count-down")]
    [InlineData("paused")]
    public void ShortcutsAreBlockedWhereAClickIs(string when)
    {
        using var race = new RaceHarness(49, loadouts: new[] { Loadout(CharmID.Speed), None });
        if (when == "count-down")
            Assert.True(race.Host.StepUntil(() => GameManager.State == GameManager.States.Starting, 120));
        else
        {
            race.WaitForStart();
            race.Game.Pause();
        }
        var speed = race.User.Speed;
        var button = race.Game.CharmButtons[(int)CharmID.Speed];
        race.Host.Tap(ScreenCentre(button));
        Assert.False(speed.pending, "fixture: a click does not reach the button");
        race.Host.PressKey(Key.Digit1);
        Assert.False(speed.pending, "the shortcut queued a cast");
        if (when == "paused")
            race.Game.Pause();
        race.WaitForStart();
        race.Host.StepSeconds(0.6f);
        Assert.False(speed.Active);
        // and once the way is clear the shortcut works
        race.Host.PressKey(Key.Digit1);
        Assert.True(speed.pending);
    }

    /// <summary>
    /// Carries the middle of the button's rectangle into canvas units by CanvasMatrix, then into
    /// screen units by ScaleFactor. With X at -40 and a width of 80 the local centre is 0.
    /// </summary>
    static Vector2 ScreenCentre(CharmUI button)
    {
        var rt = button.GetComponent<RectTransform>();
        var r = rt.LocalRect;
        return Vector2.Transform(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), rt.CanvasMatrix) * Canvas.ScaleFactor;
    }

    /// <summary>
    /// Follows a charm that is no toggle through its single use. The button is off while it runs,
    /// while it recharges and also when it is Ready with a count of zero, so the state alone does
    /// not decide.
    /// </summary>
    [Fact]
    public void UsedUpCharmStaysUnclickableUntilOneIsPickedUp()
    {
        var speed = Grant(CharmID.Speed, count: 1 - Charms.Get(CharmID.Speed).Count, duration: 1 - Charms.Get(CharmID.Speed).Duration,
            recharge: 1 - Charms.Get(CharmID.Speed).Recharge);
        using var race = new RaceHarness(42, loadouts: new[] { new[] { speed }, None });
        race.WaitForStart();
        var charm = race.User.Speed;
        var ui = race.Game.CharmButtons[(int)CharmID.Speed];
        race.Host.PressKey(Key.Digit1);
        race.WaitActive(charm);
        Assert.False(ui.button.Interactable, "a running charm that is no toggle cannot be pressed");

        Assert.True(race.Host.StepUntil(() => charm.state == Charm.State.Recharging, 120));
        Assert.Equal(0, charm.count);
        Assert.Equal("0", ui.countText.Text);
        Assert.False(ui.button.Interactable);
        Assert.True(race.Host.StepUntil(() => charm.state == Charm.State.Ready, 120));
        Assert.False(ui.button.Interactable);
        Assert.Equal(0.5f, ui.button.DisabledTint.A);
        race.Host.PressKey(Key.Digit1);
        Assert.False(charm.pending);

        // the user picks up one more
        charm.count = 1;
        ui.UpdateCount();
        Assert.True(ui.button.Interactable);
        Assert.Equal("1", ui.countText.Text);
        race.Host.PressKey(Key.Digit1);
        race.WaitActive(charm);
    }

    [Fact]
    public void StatusIconShowsTheTimeLeftAndHidesOnTheFrameAfterTheCharm()
    {
        using var race = new RaceHarness(43, loadouts: new[] { None, new[] { Grant(CharmID.Slow, duration: -4) } });
        race.WaitForStart();
        var slow = race.Rivals[0].Slow;
        race.Game.StackCast(race.Rivals[0], GameManager.GameTime, CharmID.Slow);
        race.WaitActive(slow);
        var icon = race.Game.status.icon[(int)CharmID.Slow];
        Assert.True(race.Game.status.GameObject.ActiveSelf);
        while (slow.Active)
        {
            race.Host.Step();
            // The charm can run out during the step just made. The icon may then be one frame
            // late, so the loop leaves before checking it, and the step after the loop must hide
            // it.
            if (!slow.Active)
                break;
            Assert.True(icon.GameObject.ActiveSelf, $"shown at progress {slow.progress}");
            Assert.Equal(1f - slow.progress, icon.Fill.FillAmount, 3);
        }
        race.Host.Step();
        Assert.False(icon.GameObject.ActiveSelf);
    }

    // a corridor cell whose 11 x 11 window holds cells of every shade
    static (int x, int y) VariedCell(Labyrix.Maze m)
    {
        // The bounds keep the window of five cells to each side inside the maze: x starts at 6, so
        // x - 5 is at least 1. The first fitting cell is returned; with none, the method throws
        // rather than hand the test too few shades.
        for (var y = 7; y < m.height - 7; y += 2)
        {
            for (var x = 6; x < m.width - 6; x++)
            {
                var d = m.Distance(x, y);
                if (!m.Open(x, y) || d <= 0)
                    continue;
                bool Has(Func<int, bool> f)
                {
                    for (var i = -5; i <= 5; i++)
                        for (var j = -5; j <= 5; j++)
                            if (m.Distance(x + j, y + i) > 0 && f(m.Distance(x + j, y + i)))
                                return true;
                    return false;
                }
                // The cell itself supplies the fifth shade, distance d. For d = 40 the window must
                // hold a 39, a 41, something up to 20 and something from 50.
                if (Has(e => e == d - 1) && Has(e => e == d + 1) && Has(e => e <= d - 20) && Has(e => e >= d + 10))
                    return (x, y);
            }
        }
        throw new InvalidOperationException("no cell with every shade around it");
    }

    [Fact]
    public void PrescienceShadesNeighboursByHowMuchNearerTheExitTheyLie()
    {
        using var race = new RaceHarness(44, loadouts: new[] { Loadout(CharmID.Prescience), None });
        race.WaitForStart();
        var user = race.User;
        var m = race.Maze;
        var (x, y) = VariedCell(m);
        Place(user, x, y);
        race.Game.StackCast(user, GameManager.GameTime, CharmID.Prescience);
        race.WaitActive(user.Prescience);
        race.Host.Step();
        var overlay = race.Game.prescience;
        Assert.True(overlay.GameObject.ActiveSelf);
        Assert.Equal(x + 0.5f, overlay.Transform.Position.X, 3);
        var uv = overlay.perscienceMesh.Uv;
        var d = m.Distance(x, y);
        var kinds = new HashSet<string>();
        for (var i = 0; i <= 10; i++)
        {
            for (var j = 0; j <= 10; j++)
            {
                var e = m.Distance(x + j - 5, y + i - 5);
                if (e <= 0)
                    continue;
                // For d = 40: 39 gives 0.70, 41 gives 0.45, 40 gives 0.5, 20 or less gives 1 and
                // 50 or more gives 0. Distances in between, such as 30, have no expected value and
                // are skipped.
                var (kind, v) = e == d - 1 ? ("d-1", 0.70f) : e == d + 1 ? ("d+1", 0.45f) : e == d ? ("d", 0.5f)
                    : e <= d - 20 ? ("near", 1f) : e >= d + 10 ? ("far", 0f) : (null, float.NaN);
                if (kind == null)
                    continue;
                kinds.Add(kind);
                // a cell's own top-left corner is set by it last
                var got = uv[12 * i + j];
                // The mesh has 12 corners to a row for 11 cells, hence the 12 in the index: the
                // cat's own cell, i = 5 and j = 5, is read from entry 65.
                Assert.True(MathF.Abs(got.X - v) < 1e-4f && got.Y == 1f, $"cell ({j - 5}, {i - 5}) at distance {e} of {d}: {got}, not {v}");
            }
        }
        Assert.Equal(5, kinds.Count);
    }

    /// <summary>
    /// On frames where the cat is aligned with a cell, its position and the shades become the new
    /// reference. On the frames between, the overlay must match that reference exactly, while the
    /// material's offsets follow the cat.
    /// </summary>
    [Fact]
    public void PrescienceMeshStaysOnTheLastCellWhileTheCatWalks()
    {
        using var race = new RaceHarness(45, loadouts: new[] { Loadout(CharmID.Prescience), None });
        race.WaitForStart();
        var user = race.User;
        race.Game.StackCast(user, GameManager.GameTime, CharmID.Prescience);
        race.WaitActive(user.Prescience);
        race.Host.Step();
        var overlay = race.Game.prescience;
        var material = overlay.prescienceMaterial;
        var route = race.RouteToExit(user.mx, user.my);
        var (tx, ty) = route[Math.Min(5, route.Count - 1)];
        race.ClickCell(tx, ty);
        var last = user.Transform.Position;
        var between = 0;
        var uv = overlay.perscienceMesh.Uv.ToArray();
        for (var f = 0; f < 90; f++)
        {
            race.Host.Step();
            var cat = user.Transform.Position;
            var o = overlay.Transform.Position;
            if (user.Aligned)
            {
                last = cat;
                uv = overlay.perscienceMesh.Uv.ToArray();
            }
            else
            {
                between++;
                Assert.Equal(new Vector2(last.X, last.Z), new Vector2(o.X, o.Z));
                Assert.Equal(uv, overlay.perscienceMesh.Uv);
            }
            // The offset points from the cat to the overlay: an overlay at 10.5 and a cat at 10.8
            // give -0.3.
            Assert.Equal(o.X - cat.X, material.GetFloat("_OffsetX"), 4);
            Assert.Equal(o.Z - cat.Z, material.GetFloat("_OffsetY"), 4);
            // the overlay reads the charm's fade before the charm's own step of the frame
            Assert.InRange(user.Prescience.FadeRange(0.25f, 2f) - material.GetFloat("_Fade"), 0f, 0.07f);
        }
        // Had the cat stood still, the checks in the else branch would not have run and the test
        // would prove nothing.
        Assert.True(between > 10, "the cat should walk between cells");
    }

    [Theory]
    [InlineData(Key.Digit1, CharmID.Speed)]
    [InlineData(Key.Digit2, CharmID.Slow)]
    [InlineData(Key.Digit3, CharmID.Sight)]
    public void HotkeyCastsLikeAClick(Key key, CharmID id)
    {
        // The order matters: the first charm in the loadout answers to Digit1, the second to
        // Digit2 and the third to Digit3.
        var held = new[] { CharmID.Speed, CharmID.Slow, CharmID.Sight };
        using var race = new RaceHarness(46, loadouts: new[] { Loadout(held), None });
        race.WaitForStart();
        var user = race.User;
        race.Host.PressKey(key);
        Assert.True(user.CharmOf(id).pending);
        Assert.False(race.Game.CharmButtons[(int)id].button.Interactable);
        Assert.All(held.Where(h => h != id), h => Assert.False(user.CharmOf(h).pending));
        race.WaitActive(user.CharmOf(id));
        Assert.All(held.Where(h => h != id), h => Assert.Equal(Charm.State.Ready, user.CharmOf(h).state));
    }
}
