using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// Builds the race scene: the maze and its trail, the cats' camera and light, the portrait
/// camera, the 3-2-1 count-down, the effect masks and overlays, and the HUD (ranking column,
/// minimap, cube counter, charm buttons, pause, game-over and disconnection panels).
/// </summary>
public sealed class RaceScene : ISceneBuilder
{
    public string Name => "Race";

    public void Build()
    {
        GameStatic.LoadAvatars();
        IconAtlases.Install();
        RenderSettings.Ambient = new Color(0.46f, 0.47f, 0.55f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.83f, 0.95f);
        RenderSettings.FogStart = 22f;
        RenderSettings.FogEnd = 48f;
        RenderSettings.SkyTop = new Color(0.32f, 0.58f, 0.95f);
        RenderSettings.SkyHorizon = new Color(0.78f, 0.88f, 1f);

        // camera and light come first: the game manager takes the main camera when it is created
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Far = 120f;
        cam.Clear = CameraClear.Sky;
        camGo.Transform.EulerAngles = new Vector3(CameraController.Pitch, 0, 0);
        var cameraController = camGo.AddComponent<CameraController>();
        cameraController.Enabled = false;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;
        light.Shadows = true;
        sun.Transform.EulerAngles = new Vector3(52, 28, 0);
        var pointGo = new GameObject("Point Light");
        var point = pointGo.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Range = 9f;
        point.Intensity = 1.6f;
        sun.AddComponent<LightController>();

        // the game manager with its maze; its Awake generates the maze
        var gmGo = new GameObject("GameManager");
        gmGo.SetActive(false);
        var maze = gmGo.AddComponent<Maze>();
        var gm = gmGo.AddComponent<GameManager>();
        gm.cameraController = cameraController;
        gm.Audio = gmGo.AddComponent<AudioSource>();
        gmGo.AddComponent<KeySteering>();

        var modelerGo = new GameObject("Maze");
        var modeler = modelerGo.AddComponent<MazeModeler>();
        modeler.maze = maze;
        gm.mazeModeler = modeler;
        RaceContent.BuildTrail(modelerGo.Transform, maze);
        RaceContent.BuildBackground();

        var floorGo = new GameObject("Floor");
        floorGo.AddComponent<BoxCollider>();
        gm.floor = floorGo.AddComponent<Floor>();
        gm.floor.boxcollider = floorGo.GetComponent<BoxCollider>();
        gm.floor.Enabled = false;

        var prescienceGo = new GameObject("Prescience");
        prescienceGo.Transform.Position = new Vector3(0, 0.03f, 0);
        var pr = prescienceGo.AddComponent<MeshRenderer>();
        pr.Material = RaceContent.PrescienceMaterial();
        pr.CastShadows = false;
        gm.prescience = prescienceGo.AddComponent<PrescienceController>();
        prescienceGo.SetActive(false);

        gm.SelfieCamera = RaceContent.BuildSelfieCamera();
        gm.Countdown = RaceContent.BuildCountdown(out gm.CountdownAudio);
        RaceContent.BuildEffects(gm, cam);
        gm.ItemTemplates = RaceContent.ItemTemplates();

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = RaceSounds.RaceMusic;
        music.Loop = true;
        music.Volume = GameStatic.GetThemeMusic() ? 0.45f : 0f;
        music.IgnorePause = false;
        music.PlayOnAwake = true;
        gm.Music = music;
        gm.PrizeClip = RaceSounds.Fanfare;
        gm.GameOverClip = RaceSounds.GameOver;
        gm.RewardClip = RaceSounds.Award;

        RaceHud.Build(gm, cameraController);
        gmGo.AddComponent<DemoDirector>();
        GameManager.CatFactory = RaceContent.CreateCat;
        // the title screen starts the sponsor breaks; while the race is the first scene, it does
        if (!SceneManager.Has("TitleScreen"))
            GameStatic.AdsInitialize();
        gmGo.SetActive(true);
    }
}
