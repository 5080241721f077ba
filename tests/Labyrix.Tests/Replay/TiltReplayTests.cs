/*
 * Plays recorded Tilt runs back through the real game and compares them with what was recorded. A
 * Stepper probe notes the ball's position at each physics step, first during the run and again
 * during playback, and the two lists have to match exactly. The game saves the run as it ends, so
 * the tests load it from ReplayStore, or take TiltReplay.Last, only after the state is Done.
 * Watching and the ghost lookup are static state shared between tests, so both are reset in
 * finally blocks.
 */
using Labyrix.Engine;
using Labyrix.Replays;
using Labyrix.Tests.Tilt;
using Labyrix.Tilt;

namespace Labyrix.Tests.Replay;

// guards the Tilt replay: a run steered and jumped at uneven frame times is stored in a file whose
// playback rolls the ball through the same positions at every physics step to the same end
[Collection("Engine")]
public class TiltReplayTests
{
    /// <summary>
    /// One row makes the autopilot jump and the other only run, on different seeds and modes, so
    /// playback is tried both with jump events in the file and without requiring any.
    /// </summary>
    [Theory]
    [InlineData(7, Mode.Normal, Autopilot.Show.Jump)]
    [InlineData(3, Mode.Easy, Autopilot.Show.Run)]
    public void A_recorded_run_plays_back_step_by_step(int seed, Mode mode, Autopilot.Show show)
    {
        using var h = new TiltHarness(seed, mode, frameTime: 1f / 50f, autopilot: true);
        h.Game.GameObject.GetComponent<Autopilot>().show = show;
        var recorded = new List<System.Numerics.Vector3>();
        h.Game.GameObject.AddComponent<Dynamics.PhysicsScene.Stepper>().Each = _ =>
        {
            // Only steps in the Running state count. The playback probe uses the same filter, or
            // the two lists would not line up.
            if (h.Game.state == GameManager.State.Running)
                recorded.Add(h.BallPosition);
        };
        var frame = 0;
        while (h.Game.state != GameManager.State.Done && frame++ < 40000)
        {
            // Three frames of 1/75 s and then one of 1/30 s, so the number of physics steps per
            // frame keeps changing. The counter in the loop condition stops a run that never
            // finishes.
            h.Host.FrameTime = frame % 4 == 0 ? 1f / 30f : 1f / 75f;
            h.Host.Step();
        }
        Assert.Equal(GameManager.State.Done, h.Game.state);
        var time = h.Game.Timer.Text;
        var cubes = h.Game.cubes;
        var vault = new Vault();
        // Taken after the run has ended and been credited. The same three values are read through
        // a new Vault after playback, to show that watching earns no cubes, best time or jumps.
        var stored = (vault[Vault.ID.Cubes], vault["TiltBest" + mode], vault[Vault.ID.TiltJumps]);

        var file = ReplayStore.Load(ReplayStore.LastName(MazeGame.Tilt), out var error);
        Assert.True(file != null, error);
        Assert.Equal(new MazeCode(MazeGame.Tilt, (int)mode, seed), file.Code);
        Assert.True(file.Steps.Count > 500, $"{file.Steps.Count} steps");
        if (show == Autopilot.Show.Jump)
            Assert.Contains(file.Events, e => e.Action == ReplayAction.Jump);

        // Playback gets an even 1/60 s from the host, unlike the recording, so equal positions
        // can't come from equal host timing; they have to come from the file.
        h.Host.FrameTime = 1f / 60f;
        Assert.True(TiltReplay.Watch(file, out error), error);
        try
        {
            h.Host.Step();
            // With no autopilot on the replayed game, the steering can only come from the
            // recording.
            Assert.Null(h.Game.GameObject.GetComponent<Autopilot>());
            var bar = SceneManager.FindObject("ReplayBar");
            var barClock = bar.Transform.Find("Clock").GameObject.GetComponent<Label>();
            var played = new List<System.Numerics.Vector3>();
            h.Game.GameObject.AddComponent<Dynamics.PhysicsScene.Stepper>().Each = _ =>
            {
                if (h.Game.state == GameManager.State.Running)
                    played.Add(h.BallPosition);
            };
            h.WaitUntil(() => h.Game.state == GameManager.State.Done, 60000, "the replay never ended");
            // the recording's probe came a few frames into the run
            var first = played.Count - recorded.Count;
            Assert.InRange(first, 0, 20);
            // Compares without tolerance, because a tiny difference in a physics step can grow
            // over the following ones. The message names the first step that differs.
            for (var i = 0; i < recorded.Count; i++)
                Assert.True(recorded[i] == played[first + i], $"step {i}: recorded {recorded[i]}, played {played[first + i]}");
            Assert.Equal(time, h.Game.Timer.Text);
            Assert.Equal(cubes, h.Game.cubes);
            Assert.Equal("Replay", h.Game.GameOverPanel.Title.Text);
            vault = new Vault();
            Assert.Equal(stored, (vault[Vault.ID.Cubes], vault["TiltBest" + mode], vault[Vault.ID.TiltJumps]));
            // the bar read the run's clock, and at the end it gives way to the panel, which shows the total held
            h.Host.Step();
            Assert.Equal(time, barClock.Text);
            Assert.False(bar.ActiveInHierarchy, "the bar still offers Pause over the end panel");
            Assert.Equal(GameStatic.CubesText(vault[Vault.ID.Cubes]), h.Game.GameOverPanel.OverallCubes.Text);
        }
        finally
        {
            TiltReplay.StopWatching();
        }
    }

    // a run that paid to go on after a fall is kept too: the replay goes on at the same moment
    // whatever the viewer's vault holds, shows no offer and charges nothing
    [Fact]
    public void A_run_extended_after_a_fall_plays_back_step_by_step()
    {
        // The vault starts with 300 cubes, enough for one extension, which leaves the 50 checked
        // below.
        using var h = new TiltHarness(11, Mode.Easy, vaultCubes: 300);
        var recorded = new List<System.Numerics.Vector3>();
        h.Game.GameObject.AddComponent<Dynamics.PhysicsScene.Stepper>().Each = _ =>
        {
            if (h.Game.state == GameManager.State.Running)
                recorded.Add(h.BallPosition);
        };
        h.Fall();
        Assert.Equal(GameManager.State.Extending, h.Game.state);
        // Lets ten frames pass in the Extending state before paying. The probe leaves them out
        // because it records only while Running.
        h.Host.Step(10);
        h.Game.ExtendPay();
        h.Host.Step(30);
        // the 50 left pay for no second extension
        h.Fall();
        Assert.Equal(GameManager.State.Done, h.Game.state);
        var time = h.Game.Timer.Text;
        Assert.Equal(50, new Vault()[Vault.ID.Cubes]);

        var file = ReplayStore.Load(ReplayStore.LastName(MazeGame.Tilt), out var error);
        Assert.True(file != null, error);
        // The first fall leaves an Extend event and the second, which nobody paid for, leaves
        // none.
        Assert.Single(file.Events, e => e.Action == ReplayAction.Extend);

        // a viewer who could not pay for the extension still sees the run go on
        var vault = new Vault();
        // Saved before Watch, so that playback finds an empty vault. If it charged or asked for
        // payment, the run would end at the first fall or the balance would change.
        vault[Vault.ID.Cubes] = 0;
        vault.Save();
        Assert.True(TiltReplay.Watch(file, out error), error);
        try
        {
            h.Host.Step();
            var played = new List<System.Numerics.Vector3>();
            h.Game.GameObject.AddComponent<Dynamics.PhysicsScene.Stepper>().Each = _ =>
            {
                if (h.Game.state == GameManager.State.Running)
                    played.Add(h.BallPosition);
            };
            var offered = false;
            h.WaitUntil(() =>
            {
                // Gathers the answer over all polls, since an offer shown briefly would be gone
                // again by the time the run is done.
                offered |= h.Game.extend != null && h.Game.extend.ActiveSelf;
                return h.Game.state == GameManager.State.Done;
            }, 60000, "the replay never ended");
            Assert.False(offered, "a replay shows no extension offer");
            var first = played.Count - recorded.Count;
            Assert.InRange(first, 0, 20);
            for (var i = 0; i < recorded.Count; i++)
                Assert.True(recorded[i] == played[first + i], $"step {i}: recorded {recorded[i]}, played {played[first + i]}");
            Assert.Equal(time, h.Game.Timer.Text);
            Assert.Equal(0, new Vault()[Vault.ID.Cubes]);
        }
        finally
        {
            TiltReplay.StopWatching();
        }
    }

    // the ghost ball is a picture only: the same run with and without it is the same run
    [Fact]
    public void A_ghost_ball_changes_nothing_in_the_run()
    {
        (List<System.Numerics.Vector3> path, ReplayFile last, List<System.Numerics.Vector3> ghost) Run(ReplayFile best)
        {
            // Set before the harness builds the run, so the ghost lookup already gives this run's
            // answer: null for none, or the earlier replay.
            GhostSetup.BestOf = _ => best;
            using var h = new TiltHarness(3, Mode.Easy, frameTime: 0.05f, autopilot: true);
            var path = new List<System.Numerics.Vector3>();
            var ghost = new List<System.Numerics.Vector3>();
            h.Game.GameObject.AddComponent<Dynamics.PhysicsScene.Stepper>().Each = _ => path.Add(h.BallPosition);
            while (h.Game.state != GameManager.State.Done && path.Count < 40000)
            {
                h.Host.Step();
                // Samples once per host frame and only while the ghost is visible, so this list is
                // shorter than path, which grows once per physics step.
                if (GhostSetup.Current != null && GhostSetup.Current.Visual.ActiveSelf)
                    ghost.Add(GhostSetup.Current.Transform.Position);
            }
            // Without a best run there may be no current ghost to inspect. Passing true includes
            // inactive children, so a switched-off collider would be found as well.
            if (best != null)
                Assert.Empty(GhostSetup.Current.GameObject.GetComponentsInChildren<Collider>(true));
            return (path, TiltReplay.Last, ghost);
        }
        try
        {
            var without = Run(null);
            // Depends on the first run having finished: its recording becomes the ghost of the
            // second, on the same seed and frame time.
            var with = Run(without.last);
            Assert.Empty(without.ghost);
            Assert.Equal(without.path, with.path);
            // the ghost rolled the first run's way to the exit
            Assert.True(with.ghost.Count > 100, $"{with.ghost.Count} ghost frames, {without.last?.Track.Count} track points");
            var end = without.last.Track[^1];
            // Compares X and Z only, as the track point is a position on the floor plan without
            // height. Half a unit is allowed because the ghost is sampled per frame and not
            // exactly at the last track point.
            Assert.True(System.Numerics.Vector2.Distance(new(with.ghost[^1].X, with.ghost[^1].Z), new(end.X, end.Z)) < 0.5f, $"ghost ended at {with.ghost[^1]}, the run at {end}");
        }
        finally
        {
            GhostSetup.BestOf = ReplayStore.Best;
        }
    }
}
