/*
 * Runs seeded races in which each cat gets a chosen loadout, the first entry for the user and the
 * rest for the rivals in order, and checks how casts are queued, carried out and ended. A test
 * waits for the start, queues casts with StackCast under a game time, then steps the host until
 * the charm is active, since a cast takes effect only CastDelay later. Results are read from charm
 * states, cat statuses and scene objects, or logged by OnState handlers where a state passes
 * within a frame. Game time, frame time and render settings are static, so the class stays in the
 * "Engine" collection, whose tests run one after another.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Race;
using static Labyrix.Tests.Race.RaceHarness;

namespace Labyrix.Tests.Race;

// The cast queue and what each cast does to the cats, in the real race scene.
[Collection("Engine")]
public class CastingTests
{
    /// <summary>
    /// Loadout of a cat that holds no charms, and so can neither cast nor be immune through one.
    /// </summary>
    static readonly CharmDetails[] None = Array.Empty<CharmDetails>();

    /// <summary>
    /// The queue is ordered by start time and not by arrival: a cast that comes in later with an
    /// earlier time has to go to the bottom, which is carried out first.
    /// </summary>
    [Fact]
    public void CastQueuedAfterTheHostSetTheClockBackIsCarriedOutFirst()
    {
        using var race = new RaceHarness(21, loadouts: new[] { Loadout(CharmID.Speed), Loadout(CharmID.Slow) });
        race.WaitForStart();
        var game = race.Game;
        var rival = race.Rivals[0];
        var taken = new List<(CharmID id, float at)>();
        // OnState reports other states too, so the filter logs a charm only when it becomes
        // active, along with the game time of that moment.
        void Watch(Charm c) => c.OnState += () => { if (c.Active) taken.Add((c.ID, GameManager.GameTime)); };
        Watch(race.User.Speed);
        Watch(rival.Slow);

        // A fixed clock gives round due times: Slow queued at 5.0 falls due at 5.4, and Speed,
        // queued second at 4.9, at 5.3.
        GameManager.GameTime = 5.0f;
        game.StackCast(rival, GameManager.GameTime, CharmID.Slow);
        race.Host.Step();
        // the host's time broadcast sets this device's clock back
        GameManager.GameTime = 4.9f;
        game.StackCast(race.User, GameManager.GameTime, CharmID.Speed);

        Assert.Equal(CharmID.Speed, game.Casts[game.CastBottom].id);
        Assert.Equal(5.3f, game.Casts[game.CastBottom].starttime, 3);
        Assert.True(race.Host.StepUntil(() => taken.Count == 2, 120), "both casts should take effect");
        Assert.Equal(new[] { CharmID.Speed, CharmID.Slow }, taken.Select(t => t.id));
        // A cast waits for the first step past its due time, hence the margin of 1/30 s above it
        // and none below.
        Assert.InRange(taken[0].at, 5.3f, 5.3f + 1f / 30f);
        Assert.InRange(taken[1].at, 5.4f, 5.4f + 1f / 30f);
    }

    /// <summary>
    /// A long frame must be cut at each due cast: the cats move up to that time, the cast changes
    /// them, and only then does the rest of the frame run.
    /// </summary>
    [Fact]
    public void TwoDueCastsInOneLongFrameTakeEffectEachAtItsOwnStep()
    {
        using var race = new RaceHarness(22, loadouts: new[] { Loadout(CharmID.Speed), Loadout(CharmID.Slow) });
        race.WaitForStart();
        race.Host.Step(30);
        var game = race.Game;
        var rival = race.Rivals[0];
        var t = GameManager.GameTime;
        game.StackCast(race.User, t, CharmID.Speed);
        game.StackCast(rival, t + 0.1f, CharmID.Slow);
        // the game time each pass started from, seen as each cast takes effect
        float speedPass = float.NaN, slowPass = float.NaN;
        // statetime moves on within the frame, so it has to be read inside the handlers; after
        // Step it shows only the end of the frame.
        race.User.Speed.OnState += () => { if (race.User.Speed.Active) speedPass = game.statetime; };
        rival.Slow.OnState += () => { if (rival.Slow.Active) slowPass = game.statetime; };

        // The frame limit goes up first so that the 0.8 s frame is run whole. The casts fall due
        // 0.4 s and 0.5 s after t, both inside it.
        race.Host.MaxFrameTime = 1f;
        race.Host.FrameTime = 0.8f;
        race.Host.Step();

        Assert.True(race.User.Speed.Active && rival.Slow.Active, "both casts fall due within the frame");
        var step = Time.FixedDelta;
        // each cast is carried out in the first step past its time, the cats moved up to it first
        Assert.InRange(speedPass, t + GameManager.CastDelay - step * 1.5f, t + GameManager.CastDelay + step / 2);
        Assert.InRange(slowPass, t + 0.1f + GameManager.CastDelay - step * 1.5f, t + 0.1f + GameManager.CastDelay + step / 2);
        // Cutting the frame at the casts must lose no time: by its end the cats' state has caught
        // up with the game clock.
        Assert.Equal(GameManager.GameTime, game.statetime, 4);
    }

    /// <summary>
    /// Only one red charm of a kind can be in force. Three cats queue Slow before any takes effect;
    /// the first to do so removes the other two casts, which cost their casters nothing.
    /// </summary>
    [Fact]
    public void RedCharmCastWhileTheSameIsInForceIsDroppedAndTheUsersButtonLocks()
    {
        // The duration is added to the charm's own, so this Slow runs 4 s shorter and its end
        // comes soon enough to be tested.
        var slow = new[] { Grant(CharmID.Slow, duration: -4) };
        using var race = new RaceHarness(23, GameManager.Skill.Normal, loadouts: new[] { slow, slow, slow });
        race.WaitForStart();
        var game = race.Game;
        var (first, second) = (race.Rivals[0], race.Rivals[1]);
        var button = game.CharmButtons[(int)CharmID.Slow];
        Assert.NotNull(button);

        game.StackCast(first, GameManager.GameTime, CharmID.Slow);
        race.Host.PressKey(Key.Digit1);
        Assert.True(race.User.Slow.pending, "the key queues the user's cast");
        game.StackCast(second, GameManager.GameTime, CharmID.Slow);
        race.WaitActive(first.Slow);

        // the rival's Slow is in force: the user's button locks and its queued cast is gone
        Assert.True(button.lockimage.ActiveSelf, "the lock shows");
        Assert.False(button.button.Interactable);
        Assert.False(race.User.Slow.pending);
        // The two dropped casts were queued just after the first. This wait takes the clock past
        // their due times, so one still in the queue would show up as a state other than Ready.
        race.Host.StepSeconds(0.2f);
        Assert.Equal(Charm.State.Ready, race.User.Slow.state);
        Assert.Equal(Charm.State.Ready, second.Slow.state);
        Assert.False(second.Slow.pending, "the second rival's cast was dropped");
        // RedCharms holds, for each charm ID, the caster's charm now in force.
        Assert.Same(first.Slow, game.RedCharms[(int)CharmID.Slow]);
        Assert.True(race.User.AffectedBy(CharmID.Slow));
        Assert.False(first.AffectedBy(CharmID.Slow));
        Assert.True(second.AffectedBy(CharmID.Slow));

        Assert.True(race.Host.StepUntil(() => !first.Slow.Active, 200), "the first Slow ends");
        Assert.False(button.lockimage.ActiveSelf);
        Assert.True(button.button.Interactable, "the button comes back at CastDone");
        Assert.True(second.Slow.Available, "the dropped caster may cast again");
        Assert.False(race.User.AffectedBy(CharmID.Slow));

        // With the first Slow over, the same charm is accepted from another cat and the parts
        // change: the former caster is now struck and the button locks again.
        game.StackCast(second, GameManager.GameTime, CharmID.Slow);
        race.WaitActive(second.Slow);
        Assert.True(race.User.AffectedBy(CharmID.Slow));
        Assert.True(first.AffectedBy(CharmID.Slow));
        Assert.True(button.lockimage.ActiveSelf);
    }

    /// <summary>
    /// The four cats cover the cases: a user with no charm, the caster, a holder whose grant makes
    /// it immune, and a holder without immunity, who is struck like the user.
    /// </summary>
    [Fact]
    public void SlowOfAComputerCatStrikesEveryoneButTheCasterAndTheImmune()
    {
        using var race = new RaceHarness(24, GameManager.Skill.Hard, loadouts: new[]
        {
            None,
            new[] { Grant(CharmID.Slow) },
            new[] { Grant(CharmID.Slow, immune: true) },
            new[] { Grant(CharmID.Slow) },
        });
        race.WaitForStart();
        var rivals = race.Rivals;
        var caster = rivals[0];
        race.Game.StackCast(caster, GameManager.GameTime, CharmID.Slow);
        race.WaitActive(caster.Slow);

        Assert.True(race.User.AffectedBy(CharmID.Slow));
        Assert.False(caster.AffectedBy(CharmID.Slow));
        Assert.False(rivals[1].AffectedBy(CharmID.Slow));
        Assert.True(rivals[2].AffectedBy(CharmID.Slow));
        // WorldActive says that the charm is in force in the race, so it holds for the caster and
        // the immune cat too; AffectedBy alone tells who is struck.
        Assert.All(new[] { race.User, caster, rivals[1], rivals[2] }, c => Assert.True(c.WorldActive(CharmID.Slow)));
        // Slow halves the speed of a struck cat, while the immune one below keeps its full
        // Velocity * V.
        Assert.Equal(0.5f * rivals[2].Velocity * PlayerController.V, rivals[2].CurrentSpeed(), 4);
        Assert.Equal(rivals[1].Velocity * PlayerController.V, rivals[1].CurrentSpeed(), 4);
        // the struck user sees the charm on the status panel
        Assert.True(race.Game.status.icon[(int)CharmID.Slow].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Statuses are set on the other cats by green charms as well as red ones. When the charm ends,
    /// the red ones are cleared on everybody and the green ones stay set.
    /// </summary>
    [Theory]
    [InlineData(CharmID.Speed, true)]
    [InlineData(CharmID.Prescience, true)]
    [InlineData(CharmID.Slow, false)]
    [InlineData(CharmID.Confuse, false)]
    public void WhenACharmEndsOnlyARedOneClearsTheStatuses(CharmID id, bool kept)
    {
        // Adding 1 minus the charm's own duration leaves 1 s whatever the charm: one of 6 s gets
        // -5.
        using var race = new RaceHarness(25, loadouts: new[] { new[] { Grant(id, duration: 1 - Charms.Get(id).Duration) }, None });
        race.WaitForStart();
        var user = race.User;
        var rival = race.Rivals[0];
        race.Game.StackCast(user, GameManager.GameTime, id);
        race.WaitActive(user.CharmOf(id));
        Assert.True(rival.WorldActive(id) && rival.AffectedBy(id));
        Assert.True(race.Host.StepUntil(() => user.CharmOf(id).state == Charm.State.Recharging, 120));

        Assert.Equal(kept, rival.WorldActive(id));
        Assert.Equal(kept, rival.AffectedBy(id));
        Assert.Equal(kept, user.WorldActive(id));
        // The caster is not affected by its own charm, so this is false for all four charms,
        // whatever kept says.
        Assert.False(user.AffectedBy(id));
        Assert.Null(race.Game.RedCharms[(int)id]);
    }

    /// <summary>
    /// Shock treats a green charm by its state: an active one is finished and pays a use, a ready
    /// one is sent to recharge for free, and an active Sight is left alone.
    /// </summary>
    [Fact]
    public void ShockBreaksTheStruckCatsGreenCharmsButAnActiveSight()
    {
        using var race = new RaceHarness(26, loadouts: new[]
        {
            Loadout(CharmID.Speed, CharmID.Sight, CharmID.Prescience),
            Loadout(CharmID.Shock),
        });
        race.WaitForStart();
        var game = race.Game;
        var user = race.User;
        var rival = race.Rivals[0];
        var done = new Dictionary<CharmID, int>();
        foreach (var c in new[] { user.Speed, user.Sight, user.Prescience })
        {
            var charm = c;
            // Done gives way to Recharging before the test can look, so the handler counts each
            // pass through it; a count of 1 also shows that no charm finished twice.
            charm.OnState += () => { if (charm.state == Charm.State.Done) done[charm.ID] = done.GetValueOrDefault(charm.ID) + 1; };
        }
        var t = GameManager.GameTime;
        game.StackCast(user, t, CharmID.Speed);
        game.StackCast(user, t, CharmID.Sight);
        // Due 0.1 s after the other two, Shock finds Speed and Sight active, and Prescience, which
        // is never cast, still ready.
        game.StackCast(rival, t + 0.1f, CharmID.Shock);
        race.WaitActive(user.Speed);
        Assert.True(user.Sight.Active);
        race.WaitActive(rival.Shock);
        race.Host.Step();

        // the active Speed finished at once, one use spent
        Assert.Equal(Charm.State.Recharging, user.Speed.state);
        Assert.Equal(Charms.Get(CharmID.Speed).Count - 1, user.Speed.count);
        Assert.Equal(1, done[CharmID.Speed]);
        // the ready Prescience went into recharge with no use spent
        Assert.Equal(Charm.State.Recharging, user.Prescience.state);
        Assert.Equal(Charms.Get(CharmID.Prescience).Count, user.Prescience.count);
        Assert.Equal(1, done[CharmID.Prescience]);
        // Sight runs on
        Assert.True(user.Sight.Active);
        Assert.False(done.ContainsKey(CharmID.Sight));
        // A shocked cat stands still, even though its Speed was running a moment before.
        Assert.Equal(0f, user.CurrentSpeed());
        Assert.True(game.Shock.Count > 0, "the struck user sees the shock burst");
    }

    [Fact]
    public void TeleportMovesTheCasterAlongItsRowToTheCellNearestTheExit()
    {
        using var race = new RaceHarness(27, loadouts: new[] { Loadout(CharmID.Teleport), None });
        race.WaitForStart();
        var user = race.User;
        var maze = race.Maze;
        var row = user.my;
        // The expected cell is worked out from the maze itself: of the open cells in the user's
        // row, the one with the least distance to the exit, the leftmost if several tie.
        var target = Enumerable.Range(0, maze.width).Where(x => maze.Open(x, row)).MinBy(x => maze.Distance(x, row));
        // Guards the seed: if the user already stood on the best cell, the position checks below
        // would pass without any move.
        Assert.NotEqual(user.mx, target);
        var scale = user.Visual.Transform.LocalScale;
        var smallest = float.MaxValue;

        race.Game.StackCast(user, GameManager.GameTime, CharmID.Teleport);
        race.WaitActive(user.Teleport);
        // The shrinking shows only while the charm is active, so the scale is sampled before every
        // step and the smallest share of the normal size is kept.
        while (user.Teleport.Active)
        {
            smallest = MathF.Min(smallest, user.Visual.Transform.LocalScale.X / scale.X);
            race.Host.Step();
        }
        race.Host.Step();

        Assert.True(smallest < 0.1f, $"the cat should shrink away, smallest scale {smallest}");
        Assert.Equal(scale, user.Visual.Transform.LocalScale);
        Assert.Equal((target, row), (user.mx, user.my));
        var p = user.Transform.Position;
        // A cat stands at the centre of its cell. Rows count against z: in a maze 10 high, row 0
        // lies at z = 9.5 and row 9 at z = 0.5.
        Assert.Equal(target + 0.5f, p.X, 3);
        Assert.Equal(maze.height - row - 0.5f, p.Z, 3);
        Assert.Equal(maze.Distance(target, row), user.distance);
    }

    [Fact]
    public void BlindMaskIsOpaqueFromHalfASecondToHalfASecondBeforeTheEnd()
    {
        using var race = new RaceHarness(28, loadouts: new[] { None, Loadout(CharmID.Blind) });
        race.WaitForStart();
        var rival = race.Rivals[0];
        var mask = race.Game.BlindMask;
        var material = mask.GetComponent<MeshRenderer>().Material;
        // The time windows below rest on this length: 6 s, less half a second of fading at either
        // end, leaves the mask opaque from 0.5 s to 5.5 s.
        Assert.Equal(6f, Charms.Get(CharmID.Blind).Duration);
        race.Game.StackCast(rival, GameManager.GameTime, CharmID.Blind);
        race.WaitActive(rival.Blind);
        var t0 = Time.Now;
        var seen = new List<(float t, bool shown, float alpha)>();
        // Sampling runs half a second past the end so that the mask's disappearance is seen too.
        while (Time.Now - t0 < 6.5f)
        {
            seen.Add((Time.Now - t0, mask.ActiveSelf, material.Color.A));
            race.Host.Step();
        }

        Assert.All(seen.Where(s => s.t >= 0.5f + 1e-3f && s.t <= 5.5f), s => Assert.True(s.shown && s.alpha >= 0.999f, $"at {s.t:0.00} s: shown {s.shown}, alpha {s.alpha}"));
        Assert.All(seen.Where(s => s.t < 0.45f), s => Assert.True(s.alpha < 1f, $"fading in at {s.t:0.00} s"));
        // One half-transparent sample late in the charm is enough to prove that the mask fades out
        // and is not just switched off.
        Assert.Contains(seen, s => s.t > 5.5f && s.shown && s.alpha is > 0.05f and < 0.95f);
        Assert.All(seen.Where(s => s.t >= 6.1f), s => Assert.False(s.shown, $"gone at {s.t:0.00} s"));
    }

    /// <summary>
    /// The lights must return to exactly their old values, also with frames of 0.1 s, where the
    /// fade takes few and coarse steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void TheLightsComeBackWhenBlindEnds(float frame)
    {
        // Blind lasts 6 s, so the grant adds -4 and leaves 2 s; the dimming is checked about 1 s
        // in, halfway through.
        using var race = new RaceHarness(31, frameTime: frame, loadouts: new[] { None, new[] { Grant(CharmID.Blind, duration: 2 - Charms.Get(CharmID.Blind).Duration) } });
        race.WaitForStart();
        var lights = GameObject.Find("Sun").GetComponent<LightController>();
        var ambient = RenderSettings.Ambient;
        var sun = lights.main.Color;
        var rival = race.Rivals[0];
        race.Game.StackCast(rival, GameManager.GameTime, CharmID.Blind);
        race.WaitActive(rival.Blind);
        race.Host.StepSeconds(1f);
        Assert.True(RenderSettings.Ambient.R < ambient.R * 0.5f && lights.point.GameObject.ActiveSelf, "fixture: the scene dims under Blind");

        Assert.True(race.Host.StepUntil(() => !rival.Blind.Active, 200));
        // The lights get one more frame after the charm ends to settle before they are compared.
        race.Host.Step();
        Assert.Equal(ambient, RenderSettings.Ambient);
        Assert.Equal(sun, lights.main.Color);
        Assert.False(lights.point.GameObject.ActiveSelf, "the point light is left on");
    }

    [Fact]
    public void AntimazeHidesTheWallsButNotTheCubes()
    {
        using var race = new RaceHarness(32, loadouts: new[] { None, Loadout(CharmID.Antimaze) });
        race.WaitForStart();
        race.Host.Step(12);
        var m = race.Maze;
        var shown = new List<GameObject>();
        for (var x = 0; x < m.width; x++)
            for (var y = 0; y < m.height; y++)
                if (m.Data[x, y].item > 0 && m.Data[x, y].itemObject is { ActiveInHierarchy: true } o)
                    shown.Add(o);
        // Assert.All passes on an empty list, so without a visible cube the check under Antimaze
        // would prove nothing.
        Assert.NotEmpty(shown);
        var modeler = race.Game.mazeModeler;
        var rival = race.Rivals[0];
        race.Game.StackCast(rival, GameManager.GameTime, CharmID.Antimaze);
        race.WaitActive(rival.Antimaze);
        race.Host.Step(12);

        Assert.All(modeler.wallsRenderer, r => Assert.False(r.IsActiveAndEnabled, $"{r.GameObject.Name} still drawn"));
        Assert.All(shown, o => Assert.True(o.ActiveInHierarchy, $"{o.Name} hidden with the walls"));
        Assert.True(race.Host.StepUntil(() => !rival.Antimaze.Active, 600));
        race.Host.Step(12);
        // One wall drawn again is enough here, as the test does not require every wall renderer to
        // be enabled.
        Assert.Contains(modeler.wallsRenderer, r => r.IsActiveAndEnabled);
    }

    [Fact]
    public void FloodRisesWithinTwoSecondsStandsAndDrainsByTheEnd()
    {
        using var race = new RaceHarness(29, loadouts: new[] { None, Loadout(CharmID.Flood) });
        race.WaitForStart();
        var rival = race.Rivals[0];
        var water = race.Game.WaterOverlay;
        // The phases below follow from these 10 s: the water rises until 2 s, stands at 0.9 until
        // 8 s and drains until 10 s.
        Assert.Equal(10f, Charms.Get(CharmID.Flood).Duration);
        race.Game.StackCast(rival, GameManager.GameTime, CharmID.Flood);
        race.WaitActive(rival.Flood);
        var t0 = Time.Now;
        var seen = new List<(float t, bool shown, float level)>();
        while (Time.Now - t0 < 10.5f)
        {
            seen.Add((Time.Now - t0, water.ActiveSelf, water.Transform.Position.Y));
            race.Host.Step();
        }

        Assert.All(seen.Where(s => s.t >= 2f + 1e-3f && s.t <= 8f - 1e-3f), s => Assert.True(s.shown && MathF.Abs(s.level - 0.9f) < 1e-3f, $"at {s.t:0.00} s: level {s.level}"));
        // While rising, and again while draining, the level must lie strictly between empty and
        // full, so a jump straight to 0.9 or to the floor fails. The gaps around 2, 8 and 10 s
        // leave room for the frame in which the phase changes.
        Assert.All(seen.Where(s => s.t > 0.02f && s.t < 1.9f), s => Assert.InRange(s.level, 0.01f, 0.89f));
        Assert.All(seen.Where(s => s.t > 8.1f && s.t < 9.9f), s => Assert.InRange(s.level, 0.01f, 0.89f));
        Assert.All(seen.Where(s => s.t >= 10f + 2f / 60f), s => Assert.False(s.shown, $"drained at {s.t:0.00} s"));
    }
}
