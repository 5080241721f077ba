using Labyrix.Engine;
using Labyrix.Engine.Desktop;
using Labyrix.Tests.Race;

namespace Labyrix.Tests.Engine;

// The bloom costs a glowing theme a few small passes; every other theme must not pay for it.
[Collection("Engine")]
public class GlowTests
{
    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        foreach (var t in MazeThemes.Names)
            data.Add(t);
        return data;
    }

    // a started race in a theme: what the renderer collects, enabled mesh renderers that have a
    // mesh, and the cameras that draw to the screen
    static void InRace(string theme, Action<List<MeshRenderer>, List<Camera>> check)
    {
        var saved = MazeThemes.Chosen;
        MazeThemes.Chosen = theme;
        try
        {
            using var race = new RaceHarness(9);
            race.WaitForStart();
            var drawn = new List<MeshRenderer>();
            var cameras = new List<Camera>();
            foreach (var c in SceneManager.ActiveScene.ComponentList)
            {
                if (c is MeshRenderer { IsActiveAndEnabled: true, Mesh: not null } r)
                    drawn.Add(r);
                if (c is Camera { IsActiveAndEnabled: true, TargetTexture: null } cam)
                    cameras.Add(cam);
            }
            check(drawn, cameras);
        }
        finally
        {
            MazeThemes.Chosen = saved;
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void OnlyTheNeonRaceGlows(string theme) => InRace(theme, (drawn, _) =>
    {
        Assert.NotEmpty(drawn);
        Assert.Equal(theme == "Neon", BloomPass.Wanted(drawn));
    });

    // the store keeps a glowing theme's preview out of view: the glow and the picture's own target
    // are paid for only while the screen cameras see a mesh (a glowing one for the glow)
    [Theory]
    [InlineData("Neon", "in view", true, true)]
    [InlineData("Neon", "away", false, false)]
    [InlineData("Neon", "other layers", false, false)]
    [InlineData("Neon", "into a target", false, false)]
    [InlineData("Brick", "in view", true, false)]
    public void WhatTheScreenCamerasSeeDecidesTheGlowAndThePicture(string theme, string view, bool any, bool glow) => InRace(theme, (drawn, cameras) =>
    {
        Assert.NotEmpty(cameras);
        foreach (var cam in cameras)
        {
            switch (view)
            {
                case "away":
                    cam.Transform.Position += new System.Numerics.Vector3(0, 1e6f, 0);
                    break;
                case "other layers":
                    cam.CullingMask = 0;
                    break;
                case "into a target":
                    cam.TargetTexture = new RenderTexture(64, 64);
                    break;
            }
        }
        Assert.Equal((any, glow), Renderer.InView(cameras, drawn));
    });

    [Fact]
    public void AClonedMaterialKeepsItsGlow() =>
        Assert.True(new Material("tube") { Glows = true }.Clone().Glows);

    /// <summary>
    /// Sizes are divided by 8 and rounded up: 540 / 8 = 67.5 gives 68 and 1001 / 8 = 125.125 gives
    /// 126. Rounding up also keeps a side of 1 or 3 from becoming 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 160, 90)]
    [InlineData(960, 540, 120, 68)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(1001, 3, 126, 1)]
    public void TheBlurRunsAtAnEighthOfThePicture(int w, int h, int sw, int sh) =>
        Assert.Equal((sw, sh), BloomPass.SmallSize(w, h));
}
