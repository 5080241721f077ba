/*
 * Builds one small scene per test and steps it frame by frame to check the shared widgets: screen
 * fader, rising amounts, game over panel and awards, ring layout, item tokens, music fade,
 * flickering lamp and rippling water. Boot registers the builder, loads the scene and steps once,
 * so a test starts with its widgets created and their first frame done. Most timings count on the
 * default frame of 1/60 s. The clock scale, quality level and riser index are static, so tests set
 * those they depend on, and the "Engine" collection keeps them from running in parallel.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Widgets;

// The shared widgets driven frame by frame in the headless host.
[Collection("Engine")]
public class WidgetTests
{
    /// <summary>
    /// Variables captured by the builder are assigned once this returns. At the default frame
    /// length, 60 steps make one second.
    /// </summary>
    static HeadlessHost Boot(Action build, float frame = 1f / 60f)
    {
        SceneManager.Register("Widgets", build);
        var host = new HeadlessHost(frame);
        host.Boot("Widgets");
        host.Step();
        return host;
    }

    [Fact]
    public void FadeInTakes18Or19FramesAndDeactivatesTheFader()
    {
        Fader fader = null;
        var host = Boot(() => fader = Fader.Create());
        fader.FadeIn();
        var frames = 0;
        var last = 1f;
        // The limit of 100 turns a fader that never finishes into a failed assertion instead of a
        // hang.
        while (fader.GameObject.ActiveSelf && frames < 100)
        {
            // Read before the step, so after the loop it holds the last alpha that was still
            // visible.
            last = fader.Image.Color.A;
            host.Step();
            frames++;
        }
        // Steps of 1/18 empty the alpha in 18 frames, about 0.3 s; rounding can leave a sliver
        // that needs a 19th.
        Assert.InRange(frames, 18, 19);
        Assert.InRange(last, 1e-6f, 1f / 18f + 1e-4f);
        Assert.False(fader.GameObject.ActiveSelf);
    }

    [Fact]
    public void FadeOutWithoutDoneEndsOpaqueAndStaysActive()
    {
        Fader fader = null;
        var host = Boot(() => fader = Fader.Create());
        fader.FadeOut(null);
        Assert.True(host.StepUntil(() => !fader.Enabled, 60));
        host.Step(5);
        Assert.Equal(Color.Black, fader.Image.Color);
        // The fader has to stay in place as an opaque cover, because nothing is waiting to replace
        // it.
        Assert.True(fader.GameObject.ActiveInHierarchy);
    }

    // leaving a paused game fades out too, so the fade must not stand still with the game clock
    [Fact]
    public void FadeOutRunsWhilePausedAndCallsDoneOnce()
    {
        Fader fader = null;
        var host = Boot(() => fader = Fader.Create());
        Time.Scale = 0f;
        var done = 0;
        fader.FadeOut(() => done++);
        Assert.True(host.StepUntil(() => done > 0, 60));
        // Extra frames give a repeated callback the chance to show up.
        host.Step(5);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The value 3 is as far from 1 as from 5 and takes the higher entry. Zero takes the first
    /// entry, and anything above 1000 stays on the last.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 1)]
    [InlineData(10, 2)]
    [InlineData(50, 3)]
    [InlineData(100, 4)]
    [InlineData(500, 5)]
    [InlineData(1000, 6)]
    [InlineData(1000000, 6)]
    [InlineData(0, 0)]
    public void ValueColourPicksTheNearestDenomination(int value, int entry) =>
        Assert.Equal(CubeColour.Colour[entry].ToColor(), CubeRiserController.ValueColour(value));

    /// <summary>
    /// The sizes differ by 24 over six colour entries, an average of 4 per entry, so larger amounts
    /// are also drawn larger.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 50.408)]
    [InlineData(1000, 6, 74.408)]
    public void RiserShowsTheAmountInItsColourAndSize(int value, int entry, float size)
    {
        CubeRiserController[] pool = null;
        Boot(() => pool = CubeRiserController.CreatePool(Canvas.Create().Transform, 2));
        pool[0].Show(value, Vector3.Zero);
        Assert.Equal("+" + value.ToString(System.Globalization.CultureInfo.InvariantCulture), pool[0].Text.Text);
        Assert.Equal(CubeColour.Colour[entry].ToColor(), pool[0].Colour);
        Assert.Equal(size, pool[0].Text.FontSize, 2);
    }

    [Fact]
    public void RiserRisesFollowingItsWorldPointAndFadesOut()
    {
        CubeRiserController riser = null;
        Camera cam = null;
        var host = Boot(() =>
        {
            // The riser is never handed a camera, so the tag is what lets it find this one.
            var camGo = new GameObject("Camera") { Tag = "MainCamera" };
            camGo.Transform.Position = new Vector3(0, 0, -10);
            cam = camGo.AddComponent<Camera>();
            riser = CubeRiserController.CreatePool(Canvas.Create().Transform, 1)[0];
        });
        var world = new Vector3(2, 1, 0);
        riser.Show(10, world);
        var rect = riser.GetComponent<RectTransform>();
        var s = cam.WorldToScreenPoint(world);
        // Screen position as a fraction, moved so that the canvas centre is the origin: a point in
        // the middle of the screen gives 0.5 - 0.5 = 0 on both axes.
        var expected = new Vector2(Canvas.Size.X * (s.X / Screen.Width - 0.5f), Canvas.Size.Y * (s.Y / Screen.Height - 0.5f));
        Assert.Equal(expected.X, rect.LocalPosition.X, 2);
        Assert.Equal(expected.Y, rect.LocalPosition.Y, 2);

        host.Step(30);
        // Taken from the riser instead of assuming half a second, so the test does not depend on
        // the frame in which its clock began.
        var t = riser.Age();
        // It climbs a seventh of the canvas height per second, while alpha falls as 1 - t and runs
        // out after one second.
        Assert.Equal(expected.Y + Canvas.Size.Y / 7f * t, rect.LocalPosition.Y, 1);
        Assert.Equal(1f - t, riser.Text.Color.A, 3);
        Assert.True(host.StepUntil(() => !riser.GameObject.ActiveSelf, 60));
    }

    [Fact]
    public void RiserPoolIndexWrapsAtTheEndOfThePool()
    {
        CubeRiserController[] pool = null;
        Boot(() => pool = CubeRiserController.CreatePool(Canvas.Create().Transform, 3));
        CubeRiserController.next = 5; // left over from a scene with a bigger pool
        // An index past the end restarts at 0. A plain remainder would give 5 % 3 = 2 and return
        // the wrong riser.
        Assert.Same(pool[0], CubeRiserController.Take(pool));
        Assert.Same(pool[1], CubeRiserController.Take(pool));
        Assert.Same(pool[2], CubeRiserController.Take(pool));
        // The index wraps as soon as the last riser is taken, so it is left within this pool.
        Assert.Equal(0, CubeRiserController.next);
    }

    [Fact]
    public void AwardWithoutAnimationShowsAtFullAlphaAndRunsNoStep()
    {
        GameOverPanelController panel = null;
        var host = Boot(() => panel = GameOverPanelController.Create(Canvas.Create().Transform, "AwardFirst", "AwardSecond"));
        panel.GameObject.SetActive(true);
        host.Step();
        var award = panel.Award("AwardSecond");
        var group = award.GetComponent<CanvasGroup>();
        // An award waits dimmed at 0.2 until Begin is called.
        Assert.Equal(0.2f, group.Alpha);
        award.Begin(false);
        // Without animation the full alpha is set inside Begin, before any frame runs.
        Assert.Equal(1f, group.Alpha);
        Assert.False(award.Enabled);
        host.Step(10);
        Assert.Equal(1f, group.Alpha);
        // Passing true includes inactive children, so the burst is found even if its object is
        // switched off.
        Assert.Equal(0, award.GetComponentInChildren<ParticleBurst>(true).Count);
    }

    [Fact]
    public void AnimatedAwardBurstsAndBrightensToFull()
    {
        GameOverPanelController panel = null;
        var host = Boot(() => panel = GameOverPanelController.Create(Canvas.Create().Transform, "AwardFirst"));
        panel.GameObject.SetActive(true);
        host.Step();
        var award = panel.Award("AwardFirst");
        var group = award.GetComponent<CanvasGroup>();
        award.Begin(true);
        // The particles are emitted by Begin itself, not by a later frame.
        Assert.True(award.GetComponentInChildren<ParticleBurst>(true).Count > 0);
        host.Step(60);
        // After one second the alpha is still on its way from 0.2 to 1.
        Assert.InRange(group.Alpha, 0.3f, 0.9f);
        Assert.True(host.StepUntil(() => !award.Enabled, 200));
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void GameOverPanelWritesCubesFindsAwardsAndKeepsTheFrameAlpha()
    {
        GameOverPanelController panel = null;
        Boot(() => panel = GameOverPanelController.Create(Canvas.Create().Transform, "AwardFirst", "AwardSecond", "AwardThird"));
        panel.SetCubes(-12);
        panel.SetOverallCubes(3400);
        Assert.Equal("-12<sprite=0>", panel.Cubes.Text);
        Assert.Equal("3400<sprite=0>", panel.OverallCubes.Text);
        // A distinctive alpha, so that the next call shows it takes the colour but not the alpha
        // of its argument.
        panel.Panel.Color = new Color(1, 1, 1, 0.4f);
        panel.SetBorderColour(new Color(0, 1, 0, 1));
        Assert.Equal(new Color(0, 1, 0, 0.4f), panel.Panel.Color);
        Assert.NotNull(panel.Award("AwardThird"));
        // An unknown award name returns null and does not throw, so callers have to check the
        // result.
        Assert.Null(panel.Award("AwardFourth"));
        panel.Award("AwardFirst").SetCubes(50);
        // Relies on the amount label being the award's second child; reordering the children
        // breaks this lookup.
        Assert.Equal("50<sprite=0>", panel.Award("AwardFirst").Transform.GetChild(1).GameObject.GetComponent<Label>().Text);
        Assert.False(panel.WatchAd.ActiveSelf);
        // The sprite tags in the texts above need this atlas, so it must be in place once a panel
        // exists.
        Assert.Same(IconAtlases.RichIcons, RichText.IconAtlas);
    }

    [Fact]
    public void CircularLayoutSpreadsActiveChildrenAroundTheStartAngle()
    {
        CircularLayoutGroup group = null;
        var children = new List<RectTransform>();
        var host = Boot(() =>
        {
            var go = new GameObject("Ring", Canvas.Create().Transform);
            go.AddComponent<RectTransform>();
            for (var i = 0; i < 4; i++)
            {
                var child = new GameObject("c" + i, go.Transform);
                children.Add(child.AddComponent<RectTransform>());
            }
            // Inactive children take no slot, so three are laid out, not four.
            children[1].GameObject.SetActive(false);
            group = go.AddComponent<CircularLayoutGroup>();
            group.Radius = 100;
            group.StartAngle = 90;
            group.Spacing = 30;
            group.ChildWidth = 40;
            group.ChildHeight = 50;
        });
        host.Step();
        var angles = new[] { 0, 2, 3 }.Select(i => MathF.Atan2(children[i].AnchoredPosition.Y, children[i].AnchoredPosition.X) * Mathx.Rad2Deg).ToArray();
        // Three children 30 degrees apart span 60, centred on the start angle of 90: 120, 90 and
        // 60, with the angle falling in child order.
        Assert.Equal(120f, angles[0], 3);
        Assert.Equal(90f, angles[1], 3);
        Assert.Equal(60f, angles[2], 3);
        Assert.Equal(100f, children[0].AnchoredPosition.Length(), 3);
        Assert.Equal(new Vector2(40, 50), children[3].SizeDelta);
        // The inactive child is left where it was, not merely skipped in the count.
        Assert.Equal(Vector2.Zero, children[1].AnchoredPosition);
    }

    [Fact]
    public void CircularLayoutWithoutActiveChildrenDeactivatesItself()
    {
        CircularLayoutGroup group = null;
        var host = Boot(() =>
        {
            var go = new GameObject("Ring", Canvas.Create().Transform);
            go.AddComponent<RectTransform>();
            // The ring's single child is inactive, which has to count the same as having none.
            new GameObject("only", go.Transform).SetActive(false);
            group = go.AddComponent<CircularLayoutGroup>();
        });
        host.Step(4);
        Assert.False(group.GameObject.ActiveSelf);
    }

    [Fact]
    public void ItemTokenShowsItsAtlasCellAndSpins()
    {
        ItemController item = null;
        var host = Boot(() => item = ItemController.Create(null, 5, Vector3.Zero));
        host.Step(30);
        var uv = item.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>().Mesh.Uv;
        // Token 5 in a grid of four columns is column 1 of row 1, so u runs from 0.25 to 0.5, and
        // v from 0.5 to 0.75 because rows count down from v = 1.
        Assert.Equal(0.25f, uv.Min(p => p.X), 5);
        Assert.Equal(0.5f, uv.Max(p => p.X), 5);
        Assert.Equal(0.5f, uv.Min(p => p.Y), 5);
        Assert.Equal(0.75f, uv.Max(p => p.Y), 5);
        // the shared quad that every token starts from keeps the whole texture
        Assert.Equal(1f, MeshFactory.UnitQuad.Uv.Max(p => p.X));
        var spun = item.Transform.LocalRotation;
        // The angle follows from the clock at 120 degrees per second and is not accumulated, so it
        // can be recomputed here.
        var expected = Mathx.Euler(90f, Time.Now * 120f, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about 1.6 degrees, less than the 2 degrees of one frame, so a token one frame
        // behind fails.
        Assert.True(MathF.Abs(Quaternion.Dot(spun, expected)) > 0.9999f);
    }

    [Fact]
    public void StillItemDoesNotSpin()
    {
        ItemController item = null;
        var host = Boot(() => item = ItemController.Create(null, 0, Vector3.Zero, spin: false));
        var before = item.Transform.LocalRotation;
        host.Step(20);
        // Without spin the component is disabled, so no per-frame update can turn it.
        Assert.False(item.Enabled);
        Assert.Equal(before, item.Transform.LocalRotation);
    }

    [Fact]
    public void AudioFadeLowersTheVolumeThenStopsTheSource()
    {
        AudioSource source = null;
        FadeAudioSource fade = null;
        var host = Boot(() =>
        {
            var go = new GameObject("Music");
            source = go.AddComponent<AudioSource>();
            source.Clip = new AudioClip("tone", new float[44100 * 4]);
            // A looping clip does not end by itself, so only the fade can stop the source.
            source.Loop = true;
            source.Volume = 0.8f;
            source.Play();
            fade = go.AddComponent<FadeAudioSource>();
        });
        Assert.False(fade.Enabled);
        fade.StartFade(1f);
        host.Step(30);
        // Halfway through the one-second fade, 0.8 has dropped to about 0.4.
        Assert.InRange(source.Volume, 0.3f, 0.5f);
        Assert.True(source.IsPlaying);
        Assert.True(host.StepUntil(() => !source.IsPlaying, 60));
        Assert.Equal(0f, source.Volume);
        Assert.False(fade.Enabled);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void LightFlickerExistsOnlyAtTheLowestQuality(int level, bool active)
    {
        // Has to be set before the scene is built, so that the flicker finds this level when it
        // starts.
        QualitySettings.SetLevel(level);
        try
        {
            Light light = null;
            var host = Boot(() =>
            {
                light = new GameObject("Lamp").AddComponent<Light>();
                light.Intensity = 0.3f;
                var f = light.AddComponent<LightFlicker>();
                f.MinFlashRate = 0.2f;
                f.MaxFlashRate = 0.4f;
            });
            host.Step(60);
            // Above the lowest level the whole lamp object is switched off, not just its flicker.
            Assert.Equal(active, light.GameObject.ActiveSelf);
            if (active)
                Assert.InRange(light.Intensity, 0.3f, 2f);
        }
        finally
        {
            // The level is static, so it is put back even when an assertion fails, or later tests
            // would run at the wrong quality.
            QualitySettings.SetLevel(0);
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(600.0)] // a scene started long after the game
    public void LightFlickerFlashesFirstOneMinimumGapAfterItsSceneStartsThenDecays(double sceneStart)
    {
        // An empty scene runs first, so the clock can be moved before the lamp's scene loads.
        SceneManager.Register("Idle", () => { });
        var host = new HeadlessHost();
        host.Boot("Idle");
        host.Step();
        // With the clock at 600 s, a flicker that measured from zero instead of from its scene's
        // start would flash at once.
        Time.SetClocks(sceneStart, sceneStart);
        Light light = null;
        LightFlicker flicker = null;
        SceneManager.Register("Lamp", () =>
        {
            light = new GameObject("Lamp").AddComponent<Light>();
            flicker = light.AddComponent<LightFlicker>();
            flicker.MinFlashRate = 1f;
            flicker.MaxFlashRate = 1.5f;
            light.Intensity = flicker.MinIntensity;
        });
        SceneManager.Load("Lamp");
        host.Step();
        var start = Time.NowAsDouble;

        // (seconds since the scene started, intensity) of 4 s of frames
        var samples = new List<(double T, float I)>();
        for (var i = 0; i < 240; i++)
        {
            host.Step();
            samples.Add((Time.NowAsDouble - start, light.Intensity));
        }

        // A small margin above the minimum, so that the resting level does not count as lit.
        var lit = flicker.MinIntensity + 0.05f;
        var first = samples.FindIndex(s => s.I > lit);
        Assert.True(first >= 0, "the light never flashed");
        // The first flash comes after the minimum gap of 1 s, not a random one, with two and a
        // half frames (about 0.04 s) of tolerance.
        Assert.InRange(samples[first].T, flicker.MinFlashRate, flicker.MinFlashRate + 2.5 / 60);
        // Each search starts where the previous one ended, which fixes the order of flash, peak,
        // dark and next flash. If no peak is found, -1 makes the difference negative and the range
        // check fails.
        var peak = samples.FindIndex(first, s => s.I >= flicker.MaxIntensity);
        Assert.InRange(peak - first, 0, 10); // a flash charges within a few frames
        var dark = samples.FindIndex(peak, s => s.I <= lit);
        Assert.True(dark > peak, "the flash never decayed");
        var second = samples.FindIndex(dark, s => s.I > lit);
        Assert.True(second > dark, "no second flash");
        // Later gaps vary between 1 and 1.5 s, with one frame allowed at either end because
        // flashes are seen only at frame steps.
        Assert.InRange(samples[second].T - samples[first].T, flicker.MinFlashRate - 1.0 / 60, flicker.MaxFlashRate + 1.0 / 60);
    }

    [Fact]
    public void WaterSphereRipplesItsOwnCopyWithinTheMagnitude()
    {
        WaterSphere water = null;
        var host = Boot(() => water = WaterSphere.Create(null, Vector3.Zero, 1f, new Material("Water", ShaderKind.Water), 0.05f));
        host.Step(7);
        var mesh = water.GetComponent<MeshRenderer>().Mesh;
        // The shared sphere must stay untouched, or the ripples would deform everything else drawn
        // with it.
        Assert.NotSame(MeshFactory.UnitSphere, mesh);
        var source = MeshFactory.UnitSphere.Vertices;
        var moved = false;
        for (var i = 0; i < source.Length; i++)
        {
            var d = Vector3.Distance(source[i], mesh.Vertices[i]);
            // The magnitude of 0.05 caps the distance of each vertex from its rest position; the
            // tiny extra absorbs rounding.
            Assert.True(d <= 0.05f + 1e-5f);
            // The cap alone would accept a motionless mesh, so at least one vertex has to have
            // moved visibly.
            moved |= d > 0.01f;
        }
        Assert.True(moved);
    }
}
