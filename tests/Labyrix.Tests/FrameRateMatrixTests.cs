using System.Globalization;
using Xunit.Abstractions;
using Labyrix.Engine;

namespace Labyrix.Tests;

/// <summary>
/// One seeded game per mode, played by the same script on the simulation's clock, headless in
/// the real scene at several frame steps: every step must end the same game (the result line,
/// the game's own counts, the vault) with the end clocks within one simulation step.
/// A mode joins the table with a <see cref="ModeCase"/>: its scene and harness, its script
/// (called first in every fixed step with the simulation time), its end and what it compares.
/// </summary>
[Collection("Engine")]
public class FrameRateMatrixTests(ITestOutputHelper output)
{
    /// <summary>Frame steps in seconds; a pattern of several cycles through them frame by frame.</summary>
    public static readonly (string name, float[] frames)[] Patterns =
    {
        ("1/60", new[] { 1f / 60f }),
        ("1/240", new[] { 1f / 240f }),
        ("1/144", new[] { 1f / 144f }),
        ("1/30", new[] { 1f / 30f }),
        ("1/20", new[] { 1f / 20f }),
        ("uneven", new[] { 1f / 144f, 1f / 20f, 1f / 60f, 1f / 33f }),
    };

    static readonly Dictionary<string, Func<ModeCase>> Cases = new()
    {
        ["Tilt"] = () => new TiltCase(),
        ["Marathon"] = () => new MarathonCase(),
        ["KidsFind"] = () => new KidsFindCase(),
        ["Race"] = () => new RaceCase(),
    };

    public static TheoryData<string> Modes()
    {
        var data = new TheoryData<string>();
        foreach (var name in Cases.Keys)
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_same_game_ends_the_same_at_every_frame_step(string mode)
    {
        Outcome reference = null;
        var faults = new List<string>();
        foreach (var (name, frames) in Patterns)
        {
            var outcome = Play(Cases[mode], frames);
            output.WriteLine($"{name}: {outcome.Facts} | clock {outcome.Clock:0.000} ended {outcome.EndedAt:0.000}");
            if (reference == null)
            {
                reference = outcome;
                continue;
            }
            if (outcome.Facts != reference.Facts)
                faults.Add($"{name}: {outcome.Facts}\n   1/60: {reference.Facts}");
            if (Math.Abs(outcome.Clock - reference.Clock) > Time.FixedDelta * 1.001)
                faults.Add($"{name}: clock {outcome.Clock:0.000} against {reference.Clock:0.000} at 1/60");
            if (Math.Abs(outcome.EndedAt - reference.EndedAt) > Time.FixedDelta * 1.001)
                faults.Add($"{name}: ended at {outcome.EndedAt:0.000} s of simulation against {reference.EndedAt:0.000} at 1/60");
        }
        Assert.True(faults.Count == 0, mode + " differs by frame step:\n" + string.Join("\n", faults));
    }

    sealed record Outcome(string Facts, double Clock, double EndedAt);

    static Outcome Play(Func<ModeCase> make, float[] frames)
    {
        using var game = make();
        GameResult.Describe = null;
        ScriptedInput script = null;
        void Built(Scene scene)
        {
            SceneManager.SceneLoaded -= Built;
            var go = new GameObject("Script");
            GameObject.DontDestroyOnLoad(go);
            script = go.AddComponent<ScriptedInput>();
            script.Case = game;
            game.Built();
        }
        SceneManager.SceneLoaded += Built;
        try
        {
            game.Boot(frames[0]);
        }
        finally
        {
            SceneManager.SceneLoaded -= Built;
        }
        var host = game.Host;
        var limit = (int)(game.MaxSeconds / frames.Min());
        // until the script's step has seen the end
        for (var i = 0; i < limit && script.EndedAt < 0; i++)
        {
            host.FrameTime = frames[i % frames.Length];
            host.Step();
        }
        Assert.True(game.Ended, $"{game.GetType().Name} never ended at frames of {frames[0]:0.0000} s: {game.Facts()} at {Time.Now}");
        return new Outcome(game.Facts(), game.Clock, script.EndedAt);
    }

    /// <summary>Runs first in every fixed step (it lives in the persistent scene): the script, then whether the game ended.</summary>
    sealed class ScriptedInput : Component
    {
        public ModeCase Case;
        public double EndedAt = -1;

        protected override void FixedUpdate()
        {
            // the harness is still booting the scene
            if (EndedAt >= 0 || Case.Host == null)
                return;
            if (Case.Ended)
            {
                EndedAt = Time.NowAsDouble;
                return;
            }
            Case.Script(Time.Now);
        }
    }

    /// <summary>A mode in the table: how its game starts, is played and ends, and what must come out the same.</summary>
    public abstract class ModeCase : IDisposable
    {
        public abstract HeadlessHost Host { get; }
        /// <summary>Game seconds the game may take at most.</summary>
        public virtual float MaxSeconds => 60f;

        /// <summary>Sets the mode up (statics, data directory) and boots its scene at the first frame step.</summary>
        public abstract void Boot(float frameTime);

        /// <summary>The scene has just been built, before its first frame: add the scripted players here.</summary>
        public virtual void Built() { }

        /// <summary>In every fixed step before the game's own rules, with the simulation's time in seconds.</summary>
        public abstract void Script(float t);

        public abstract bool Ended { get; }

        /// <summary>The game's clock at the end, in seconds.</summary>
        public abstract double Clock { get; }

        /// <summary>Everything that must match exactly: the result line, the mode's counts, the vault.</summary>
        public abstract string Facts();

        public abstract void Dispose();

        protected static string Vault(params string[] keys)
        {
            var v = new Vault();
            var parts = new List<string> { "vault cubes=" + v[Labyrix.Vault.ID.Cubes].ToString(CultureInfo.InvariantCulture) };
            foreach (var k in keys)
                parts.Add(k + "=" + v[k].ToString(CultureInfo.InvariantCulture));
            return string.Join(' ', parts);
        }
    }

    // the self-steering ball to the exit of an Easy maze, with a jump on the way
    sealed class TiltCase : ModeCase
    {
        public static int Seed = int.Parse(Environment.GetEnvironmentVariable("TILTSEED") ?? "5");
        Tilt.TiltHarness h;
        public override HeadlessHost Host => h?.Host;

        public override void Boot(float frameTime) => h = new Tilt.TiltHarness(Seed, Labyrix.Tilt.Mode.Easy, frameTime);

        public override void Built()
        {
            Labyrix.Tilt.GameManager.instance.GameObject.AddComponent<Labyrix.Tilt.Autopilot>();
        }

        public override float MaxSeconds => 150f;

        bool stopped;

        // a stop on the way: the ball stands still for a moment and rolls on
        public override void Script(float t)
        {
            if (!stopped && t >= 3f && h.Game.state == Labyrix.Tilt.GameManager.State.Running)
            {
                stopped = true;
                h.Game.Stops.Cast();
            }
        }

        public override bool Ended => h.Game.state == Labyrix.Tilt.GameManager.State.Done;

        public override double Clock => h.Game.FinishClock;

        public override string Facts() =>
            $"{GameResult.Text()} | cubes={h.Game.cubes} items={h.Game.itemsCollected} jumps={h.Game.jumps} cell={h.Ball.mx},{h.Ball.my} title={h.Game.GameOverPanel.Title.Text} timer={h.Game.Timer.Text} | {Vault("TiltBestEasy", "TiltGamesPlayed")}";

        public override void Dispose() => h?.Dispose();
    }

    // the self-steering runner with a slow-down and a bomb, then left alone until it falls off
    sealed class MarathonCase : ModeCase
    {
        Marathon.MarathonHarness h;
        Labyrix.Marathon.Autopilot pilot;
        public override HeadlessHost Host => h?.Host;

        public override void Boot(float frameTime) => h = new Marathon.MarathonHarness(seed: 9, frameTime: frameTime);

        public override void Built()
        {
            pilot = Labyrix.Marathon.GameManager.instance.GameObject.AddComponent<Labyrix.Marathon.Autopilot>();
            pilot.SlowAt = 2f;
            pilot.BombAt = 4f;
        }

        public override void Script(float t)
        {
            if (t >= 8f && pilot.Enabled)
                pilot.Enabled = false;
        }

        public override bool Ended => h.Game.state == Labyrix.Marathon.GameManager.State.Done;

        public override double Clock => h.Game.Clock;

        public override string Facts() =>
            $"{GameResult.Text()} | score={h.Game.score} level={h.Game.level} cubes={h.Game.cubes} slows={h.Game.slows} bombs={h.Game.bombs} runner={h.Runner.mx},{h.Runner.my} | {Vault("MarathonHigh", "MarathonCubes", "MarathonGamesPlayed")}";

        public override void Dispose() => h?.Dispose();
    }

    // the cat walks on the keys' ways, drinks milk, leaps a wall and meets a kitten before a short day ends
    sealed class KidsFindCase : ModeCase
    {
        HideSeek.KidsHarness h;
        readonly bool[] done = new bool[8];
        public override HeadlessHost Host => h?.Host;

        public override void Boot(float frameTime) =>
            h = new HideSeek.KidsHarness(Labyrix.KidsFind.Mode.Normal, seed: 11, prepare: v => v[Labyrix.Vault.ID.HideSeekMilks] = 3, frameTime: frameTime);

        bool At(float t, float when, int i)
        {
            if (t < when || done[i])
                return false;
            done[i] = true;
            return true;
        }

        public override void Script(float t)
        {
            var gm = Labyrix.KidsFind.GameManager.instance;
            var user = Labyrix.KidsFind.GameManager.user;
            if (gm == null || user == null)
                return;
            if (At(t, 1f, 0))
            {
                // ten seconds of the day left, and a click on the nearest item
                gm.starttime -= Labyrix.KidsFind.GameManager.TimeLimit - 11f;
                gm.sun.time -= Labyrix.KidsFind.GameManager.TimeLimit - 11f;
                var item = NearestItem(gm.maze, user.mx, user.my);
                user.NavigateTo(item.X, item.Z, false);
            }
            if (At(t, 2.5f, 1))
                gm.Milk?.Button?.Click();
            // a leap over the wall ahead as soon as there is one
            if (t >= 3.5f && t < 5f && !user.jumped && !user.jump)
                user.LeapAhead();
            if (At(t, 5f, 3))
                user.Steer(Direction.Up);
            if (At(t, 6f, 4) && gm.kittenlist.Count > 0)
                gm.kittenlist[0].world.Position = user.world.Position;
            if (At(t, 7.5f, 5))
                user.Steer(Direction.Left);
        }

        static System.Numerics.Vector3 NearestItem(Labyrix.Maze maze, int x, int y)
        {
            var best = (d: int.MaxValue, x: x, y: y);
            for (var cy = 0; cy < maze.height; cy++)
                for (var cx = 0; cx < maze.width; cx++)
                    if (maze.Data[cx, cy].item != 0 && Math.Abs(cx - x) + Math.Abs(cy - y) is var d && d < best.d)
                        best = (d, cx, cy);
            return maze.CellCentre(best.x, best.y);
        }

        public override bool Ended => h.Game.gameover;

        public override double Clock => h.Game.EndClock;

        public override string Facts()
        {
            var user = h.User;
            return $"{GameResult.Text()} | found={h.Game.found} cubes={h.Game.cubes} milk={h.Game.milk} jump={h.Game.jump} cell={user.mx},{user.my} timer={h.Game.Timer?.Text} | {Vault("HideSeekBestNormal")}";
        }

        public override void Dispose() => h?.Dispose();
    }

    // the user's cat drives itself like a computer cat against three rivals; at 2 s the user casts
    // Speed by its button's key, at 20 s clicks its way back a few cells; the race runs to the exit
    sealed class RaceCase : ModeCase
    {
        Race.RaceHarness h;
        bool cast, turned;
        public override HeadlessHost Host => h?.Host;
        public override float MaxSeconds => 200f;

        public override void Boot(float frameTime)
        {
            Labyrix.Race.RaceOptions.Autoplay = Labyrix.Race.RaceOptions.AutoplayMode.Computer;
            Labyrix.Race.RaceOptions.Rivals = 3;
            h = new Race.RaceHarness(31, Labyrix.Race.GameManager.Skill.Normal, frameTime);
        }

        public override void Script(float t)
        {
            var gm = Labyrix.Race.GameManager.instance;
            var user = Labyrix.Race.GameManager.user;
            if (gm == null || user == null || Labyrix.Race.GameManager.State != Labyrix.Race.GameManager.States.Running)
                return;
            var race = Labyrix.Race.GameManager.GameTime;
            if (!cast && race >= 2f)
            {
                cast = true;
                gm.UserCast(CharmID.Speed);
            }
            if (!turned && race >= 20f)
            {
                turned = true;
                user.NetworkNavigateTo(race, user.mx, user.my, user.mx, Math.Min(user.my + 4, Labyrix.Race.GameManager.maze.height - 2));
            }
        }

        public override bool Ended => Labyrix.Race.GameManager.State == Labyrix.Race.GameManager.States.Done;

        public override double Clock => Labyrix.Race.GameManager.GameTime;

        public override string Facts()
        {
            var taken = string.Join(" ", h.Game.Pickups.Select(p => $"{p.X},{p.Y}:{p.Item}{(p.ByUser ? "u" : "")}@{p.Tick}"));
            return $"{GameResult.Text()} | {taken} | {Vault("RaceGamesPlayed")}";
        }

        public override void Dispose()
        {
            h?.Dispose();
            Labyrix.Race.RaceOptions.Autoplay = Labyrix.Race.RaceOptions.AutoplayMode.Off;
            Labyrix.Race.RaceOptions.Rivals = null;
        }
    }
}
