using System.Numerics;
using Labyrix.Engine;
using Labyrix.Tilt;

namespace Labyrix;

/// <summary>
/// Builds the Tilt scene: the camera over the ball, sun and sky, the maze (path tiles floating
/// over two cloud layers), the ray-cast floor, the cat ball, the gravity arrow, the portrait
/// camera, the sounds and the HUD. The game manager, activated last, generates and builds the maze.
/// </summary>
public sealed class TiltScene : ISceneBuilder
{
    public string Name => "Tilt";

    /// <summary>The maze size of the Easy and Normal modes (Hard and Extreme change it).</summary>
    public const int Width = 31, Height = 51;

    public void Build()
    {
        GameStatic.LoadAvatars();
        IconAtlases.Install();
        RenderSettings.Ambient = new Color(0.5f, 0.52f, 0.6f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.74f, 0.86f, 1f);
        RenderSettings.FogStart = 14f;
        RenderSettings.FogEnd = 40f;
        RenderSettings.SkyTop = new Color(0.3f, 0.56f, 0.96f);
        RenderSettings.SkyHorizon = new Color(0.82f, 0.9f, 1f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = PlayerController.FieldOfView;
        cam.Far = 120f;
        cam.Clear = CameraClear.Sky;
        camGo.Transform.EulerAngles = new Vector3(MathF.Atan2(PlayerController.CameraHeight, PlayerController.CameraBack) * Mathx.Rad2Deg, 0, 0);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        light.Shadows = true;
        sun.Transform.EulerAngles = new Vector3(55, 30, 0);

        var gmGo = new GameObject("GameManager");
        gmGo.SetActive(false);
        var maze = gmGo.AddComponent<Maze>();
        maze.width = Width;
        maze.height = Height;
        var gm = gmGo.AddComponent<Tilt.GameManager>();
        gm.maze = maze;
        gm.audioSource = gmGo.AddComponent<AudioSource>();
        gm.audioPrize = Sounds.Award;

        var modelerGo = new GameObject("Maze");
        var modeler = modelerGo.AddComponent<MazeModeler>();
        modeler.maze = maze;
        gm.mazeModeler = modeler;

        var floorGo = new GameObject("Floor");
        gm.floor = floorGo.AddComponent<BoxCollider>();
        // the floor under the whole maze answers ray casts only: the ball falls through the gaps
        gm.floor.IsTrigger = true;

        gm.Clouds = TiltContent.BuildClouds();
        gm.Arrow = TiltContent.BuildArrow();
        gm.ItemTemplates = TiltContent.ItemTemplates();

        var ball = TiltContent.BuildBall();
        gm.player = ball;

        var selfieGo = new GameObject("SelfieCamera");
        var selfie = selfieGo.AddComponent<Camera>();
        selfie.Orthographic = true;
        selfie.OrthographicSize = 0.5f;
        selfie.Clear = CameraClear.Color;
        selfie.Background = new Color(0.55f, 0.75f, 1f, 1f);
        selfie.Depth = -10;
        selfie.DrawsUI = false;
        selfie.TargetTexture = new RenderTexture(128, 128) { Name = "BallPortrait" };
        selfieGo.SetActive(false);
        gm.SelfieCamera = selfie;

        var ambientGo = new GameObject("Ambient");
        var ambient = ambientGo.AddComponent<AudioSource>();
        ambient.Clip = Sounds.Get("Wind");
        ambient.Loop = true;
        ambient.Volume = 0.18f;
        ambient.IgnorePause = false;
        ambient.PlayOnAwake = true;
        ambientGo.AddComponent<FadeAudioSource>().Source = ambient;
        gm.ambientSource = ambient;

        var musicGo = new GameObject("Music");
        var music = musicGo.AddComponent<AudioSource>();
        music.Clip = Labyrix.Music.Title;
        music.Loop = true;
        music.Volume = GameStatic.GetThemeMusic() ? 0.35f : 0f;
        music.IgnorePause = false;
        music.PlayOnAwake = true;
        gm.music = music;

        TiltHud.Build(gm);
        gmGo.AddComponent<Tilt.BallHalo>();
        if (TiltOptions.Autoplay)
            gmGo.AddComponent<Autopilot>().show = TiltOptions.Show;
        if (!SceneManager.Has("TitleScreen"))
            GameStatic.AdsInitialize();
        gmGo.SetActive(true);
        ball.Transform.Parent.GameObject.SetActive(true);
    }
}
