/*
 * Runs the Charm state machine in a headless scene against a fake race, and checks the static
 * charm table entry by entry. Boot builds one charm, steps a frame and returns it with its host; a
 * test then casts or stops it, steps further frames and compares the states logged through OnState
 * with the expected order. Tests of FadeRange and Available skip the scene and set fields on a
 * bare Charm. Charm.Host is static, so the constructor installs the fake before each test and
 * Dispose clears it, and the shared "Engine" collection keeps these tests from running in parallel
 * with others that use the engine.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Widgets;

// The charm state machine against a stand-in race, and the charm catalogue.
[Collection("Engine")]
public sealed class CharmTests : IDisposable
{
    /// <summary>
    /// Tests steer the race by writing its fields. Red is indexed by charm id, and a null slot
    /// means that no charm of that id is in force.
    /// </summary>
    sealed class FakeRace : ICharmHost
    {
        public readonly List<CharmID> Done = new();
        public readonly Charm[] Red = new Charm[(int)CharmID.Total];
        public bool GameDone { get; set; }
        public void CastDone(CharmID id) => Done.Add(id);
        public Charm RedCharm(CharmID id) => Red[(int)id];
    }

    readonly FakeRace race = new();
    /// <summary>
    /// States in the order OnState announced them. xUnit creates a new instance for each test, so
    /// the list starts empty.
    /// </summary>
    readonly List<Charm.State> log = new();

    public CharmTests() => Charm.Host = race;

    public void Dispose() => Charm.Host = null;

    /// <summary>
    /// Type stays Green whatever id is passed, so the Slow charm in the availability test meets its
    /// rival through the id alone.
    /// </summary>
    static CharmData Data(int count = 2, int duration = 1, int recharge = 1, CharmID id = CharmID.Speed) =>
        new() { ID = id, Name = "Test", Type = CharmType.Green, Count = count, Duration = duration, Recharge = recharge };

    (HeadlessHost, Charm) Boot(CharmDetails details, AudioSource[] audio = null)
    {
        // Filled in by the scene builder, so it may be returned only after the host has booted the
        // scene.
        Charm charm = null;
        SceneManager.Register("Charm", () =>
        {
            var cat = new GameObject("Cat");
            var source = cat.AddComponent<AudioSource>();
            // The source exists only inside the builder, so a caller who wants it passes a
            // one-element array to receive it.
            if (audio != null)
                audio[0] = source;
            charm = cat.AddComponent<Charm>();
            charm.Set(source, source, details);
            // Attached after Set, and the tests still see Ready in the log, so that state is
            // announced later than Set. The handler reads the field, so the state has to be
            // changed before the event is raised.
            charm.OnState += () => log.Add(charm.state);
        });
        // Frames of 0.1 s, so a duration of 1 s takes about ten steps.
        var host = new HeadlessHost(0.1f);
        host.Boot("Charm");
        host.Step();
        return (host, charm);
    }

    [Fact]
    public void SetAddsTheAllowanceToTheBaseValues()
    {
        // The allowance may be negative: uses 2 + 1 = 3, duration 6 - 2 = 4 s, recharge 20 + 5 =
        // 25 s.
        var (_, charm) = Boot(new CharmDetails { Data = Data(count: 2, duration: 6, recharge: 20), Count = 1, Duration = -2, Recharge = 5, Immune = true });
        Assert.Equal(3, charm.Count);
        Assert.Equal(4f, charm.Duration);
        Assert.Equal(25f, charm.recharge);
        Assert.True(charm.Immune);
        Assert.Equal(new[] { Charm.State.Ready }, log);
        // A ready charm keeps its component disabled, so Enabled says nothing about whether it can
        // be cast.
        Assert.False(charm.Enabled);
        Assert.True(charm.Available);
    }

    [Fact]
    public void LastUseGoesThroughDoneToRechargeAndIsNeverAvailableAgain()
    {
        // Two base uses less one leave a single use, so this cast is the last.
        var (host, charm) = Boot(new CharmDetails { Data = Data(count: 2), Count = -1 });
        Assert.Equal(1, charm.Count);
        // PreCast marks the charm as pending, which blocks a second cast until Cast clears the
        // mark.
        charm.PreCast();
        Assert.False(charm.Available);
        charm.Cast();
        Assert.False(charm.pending);
        Assert.True(charm.Active);
        Assert.True(host.StepUntil(() => charm.state == Charm.State.Recharging, 30));
        Assert.Equal(new[] { Charm.State.Ready, Charm.State.Active, Charm.State.Done, Charm.State.Recharging }, log);
        Assert.Equal(0, charm.Count);
        Assert.Equal(new[] { CharmID.Speed }, race.Done);
        // The charm becomes Ready again even with no uses left, so callers have to ask Available,
        // which also looks at the count.
        Assert.True(host.StepUntil(() => charm.state == Charm.State.Ready, 30));
        Assert.False(charm.Enabled);
        host.Step(20);
        Assert.False(charm.Available);
        Assert.Single(race.Done);
    }

    [Fact]
    public void StopAndRechargeOnAnActiveCharmFinishesItOnTheNextFrame()
    {
        var (host, charm) = Boot(new CharmDetails { Data = Data(count: 3, duration: 10, recharge: 5) });
        charm.Cast();
        host.Step(3);
        // Drops Ready and Active, leaving just what the stop causes.
        log.Clear();
        charm.StopAndRecharge();
        // On an active charm the call only requests the end; the next frame's update carries it
        // out.
        Assert.Empty(log);
        host.Step();
        Assert.Equal(new[] { Charm.State.Done, Charm.State.Recharging }, log);
        Assert.Equal(2, charm.Count);
        Assert.Equal(new[] { CharmID.Speed }, race.Done);
        // Half a second into a 5 s recharge, so a third log entry would be a repeated transition.
        host.Step(5);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void StopAndRechargeOnAReadyCharmRechargesWithoutSpendingAUse()
    {
        var (host, charm) = Boot(new CharmDetails { Data = Data(count: 3, recharge: 2) });
        charm.PreCast();
        log.Clear();
        charm.StopAndRecharge();
        // With no cast running, both transitions happen inside the call, without a frame step.
        Assert.Equal(new[] { Charm.State.Done, Charm.State.Recharging }, log);
        Assert.Equal(3, charm.Count);
        Assert.False(charm.pending);
        // No cast took place, so the race is told of none.
        Assert.Empty(race.Done);
        Assert.True(host.StepUntil(() => charm.state == Charm.State.Ready, 40));
        Assert.True(charm.Available);
        Assert.Equal(3, charm.Count);
    }

    /// <summary>
    /// With 10 s of duration, the fade rises over the first 0.25 s and falls over the last 2 s: at
    /// 0.125 s it is 0.125 / 0.25 = 0.5, and at 9 s it is (10 - 9) / 2 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 0.5f)]
    [InlineData(5f, 1f)]
    [InlineData(9f, 0.5f)]
    [InlineData(10f, 0f)]
    public void FadeRangeRisesOverTheStartAndFallsOverTheFinish(float time, float fade)
    {
        var charm = new Charm { duration = 10f, time = time, state = Charm.State.Active };
        Assert.Equal(fade, charm.FadeRange(0.25f, 2f), 4);
    }

    [Fact]
    public void FadeRangeIsZeroInTheMiddleOnceTheCharmIsNotActive()
    {
        // The same moment gives 1 while the charm is Active, so the state decides the result here,
        // not the time.
        var charm = new Charm { duration = 10f, time = 5f, state = Charm.State.Paused };
        Assert.Equal(0f, charm.FadeRange(0.25f, 2f));
    }

    [Fact]
    public void RechargingCharmFreezesOnceTheRaceIsDone()
    {
        var (host, charm) = Boot(new CharmDetails { Data = Data(recharge: 10) });
        charm.StopAndRecharge();
        host.Step(3);
        race.GameDone = true;
        // One frame lets the charm notice the end of the race before its time is sampled.
        host.Step();
        var time = charm.time;
        host.Step(30);
        Assert.Equal(time, charm.time);
        Assert.Equal(Charm.State.Recharging, charm.state);
        // The state still says Recharging, but the component is switched off, which is what holds
        // the time still.
        Assert.False(charm.Enabled);
    }

    [Fact]
    public void OffPausesAnActiveCharmWhereItStands()
    {
        var (host, charm) = Boot(new CharmDetails { Data = Data(duration: 10) });
        charm.Cast();
        host.Step(4);
        charm.Off();
        var time = charm.time;
        host.Step(10);
        Assert.Equal(Charm.State.Paused, charm.state);
        Assert.Equal(time, charm.time);
        // A paused charm counts as available, and the default two uses leave one after this cast.
        Assert.True(charm.Available);
    }

    [Theory]
    [InlineData("ready", true)]
    [InlineData("paused", true)]
    [InlineData("active", false)]
    [InlineData("recharging", false)]
    [InlineData("no uses", false)]
    [InlineData("pending", false)]
    [InlineData("offline", false)]
    [InlineData("same red in force", false)]
    [InlineData("other red in force", true)]
    public void AvailableNeedsAUseReadinessAndNoRivalInForce(string situation, bool available)
    {
        // Starts out available, and each case changes one thing, so a failing case names the
        // condition that broke.
        var charm = new Charm { data = Data(id: CharmID.Slow), count = 1, state = Charm.State.Ready };
        switch (situation)
        {
            case "paused": charm.state = Charm.State.Paused; break;
            case "active": charm.state = Charm.State.Active; break;
            case "recharging": charm.state = Charm.State.Recharging; break;
            case "no uses": charm.count = 0; break;
            case "pending": charm.pending = true; break;
            case "offline": charm.offline = true; break;
            // A blank charm is enough, because a filled slot is what puts a rival in force.
            case "same red in force": race.Red[(int)CharmID.Slow] = new Charm(); break;
            case "other red in force": race.Red[(int)CharmID.Blind] = new Charm(); break;
        }
        Assert.Equal(available, charm.Available);
    }

    [Fact]
    public void WithoutARaceNothingIsInForceAndCastsStillFinish()
    {
        // Has to come before Boot, to undo what the constructor installed.
        Charm.Host = null;
        var (host, charm) = Boot(new CharmDetails { Data = Data() });
        Assert.True(charm.Available);
        charm.Cast();
        // Cast has already made the charm Active, so Ready can only be reached through the full
        // second of effect and second of recharge, about 20 frames.
        Assert.True(host.StepUntil(() => charm.state == Charm.State.Ready, 60));
        Assert.Equal(1, charm.Count);
    }

    [Fact]
    public void CastPlaysTheCharmSoundOnTheCastersSource()
    {
        var data = new CharmData { ID = CharmID.Speed, Count = 1, Duration = 1, Recharge = 1, Audio = new AudioClip("whoosh", new float[100]) };
        var audio = new AudioSource[1];
        var (_, charm) = Boot(new CharmDetails { Data = data }, audio);
        charm.Cast();
        // No frame is stepped after Cast, so Cast itself has to start the sound.
        Assert.Single(audio[0].oneShots);
    }

    [Fact]
    public void CatalogueHasEveryCharmAtItsIdWithWholeSecondTimesAndItsRoutine()
    {
        Assert.Equal((int)CharmID.Total, Charms.All.Length);
        // Charms missing from this table must have an empty routine name, not null.
        var routines = new Dictionary<CharmID, string>
        {
            [CharmID.Blind] = "BlindCharm",
            [CharmID.Fumes] = "FumesCharm",
            [CharmID.Blizzard] = "BlizzardCharm",
            [CharmID.Flood] = "WaterCharm",
            [CharmID.Shock] = "ShockCharm",
            [CharmID.Teleport] = "TeleportCharm",
        };
        var corners = new HashSet<(float, float)>();
        for (var i = 0; i < Charms.All.Length; i++)
        {
            var d = Charms.All[i];
            Assert.Equal((CharmID)i, d.ID);
            Assert.False(string.IsNullOrWhiteSpace(d.Name));
            Assert.InRange(d.Count, 1, 5);
            Assert.InRange(d.Duration, 1, 15);
            Assert.InRange(d.Recharge, 5, 30);
            Assert.Equal(routines.GetValueOrDefault(d.ID, ""), d.Routine);
            Assert.InRange(d.Icon.X, 0f, 0.75f);
            Assert.InRange(d.Icon.Y, 0f, 0.75f);
            // Add returns false for a corner already taken, so two charms sharing an icon cell
            // fail here.
            Assert.True(corners.Add((d.Icon.X, d.Icon.Y)));
        }
        foreach (var id in new[] { CharmID.Fumes, CharmID.Flood, CharmID.Blizzard, CharmID.Shock, CharmID.Backward, CharmID.Confuse, CharmID.Blind, CharmID.Slow, CharmID.Antimaze })
            Assert.Equal(CharmType.Red, Charms.Get(id).Type);
        foreach (var id in new[] { CharmID.Auto, CharmID.Prescience, CharmID.Sight, CharmID.Speed, CharmID.Cloak, CharmID.Teleport })
            Assert.Equal(CharmType.Green, Charms.Get(id).Type);
        Assert.Equal(6, Charms.Get(CharmID.Blind).Duration);
        Assert.Equal(10, Charms.Get(CharmID.Flood).Duration);
    }
}
