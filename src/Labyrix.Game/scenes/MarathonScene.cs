/*
 * Sets up the Marathon scene around a turning drum whose axis lies along x. Build parents what
 * must turn with the drum (floor, rim, blocks, runner, trail, kitten) to the Ground object, while
 * the tap collider, clouds, broken blocks and bursts stay outside it. Most references end up on
 * the game manager, whose object is inactive until the last statement of Build. The ground and the
 * runner also refer to each other, so both must exist before either is wired. LookAt and DrumMesh
 * are plain geometry helpers that hold no state.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Marathon;

namespace Labyrix;

/// <summary>
/// Builds the Marathon scene: the drum (floor, rim, the tap collider), the camera looking along
/// its curve from the runner's side, sun and sky, the runner and its trail, the kitten, the item
/// blocks and templates, the level marker, the shattering blocks, sounds and the HUD.
/// </summary>
public sealed class MarathonScene : ISceneBuilder
{
    public string Name => "Marathon";

    /// <summary>Where the camera sits and what it looks at: behind and above the runner's side of the drum.</summary>
    public static readonly Vector3 CameraPosition = new(0, 15f, -17f), CameraTarget = new(0, 5.5f, -3f);
    /// <summary>
    /// How many shattering pieces are made in advance under BrokenBlocks. Each is told its index, 0
    /// to 11.
    /// </summary>
    public const int ShatterBlocks = 12;

    public void Build()
    {
        GameStatic.LoadAvatars();
        IconAtlases.Install();
        RenderSettings.Ambient = new Color(0.52f, 0.52f, 0.6f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.78f, 0.87f, 1f);
        RenderSettings.FogStart = 22f;
        RenderSettings.FogEnd = 46f;
        RenderSettings.SkyTop = new Color(0.28f, 0.55f, 0.97f);
        RenderSettings.SkyHorizon = new Color(0.84f, 0.91f, 1f);

        // the rig follows the runner round the drum; the camera in it only shakes
        var rig = new GameObject("CameraRig");
        // Takes its fog range from the render settings, which therefore have to be set first.
        // Apply is called once position, target and fog are all filled in.
        var follow = rig.AddComponent<CameraFollow>();
        follow.Position = CameraPosition;
        follow.Target = CameraTarget;
        follow.FogStart = RenderSettings.FogStart;
        follow.FogEnd = RenderSettings.FogEnd;
        follow.Apply();
        var camGo = new GameObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Far = 120f;
        cam.Clear = CameraClear.Sky;
        camGo.AddComponent<CameraShake>();

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        light.Shadows = true;
        sun.Transform.EulerAngles = new Vector3(50, 25, 0);

        var gmGo = new GameObject("GameManager");
        // Stays inactive while fields and optional components are added, so that none of them
        // starts on a half-wired scene.
        gmGo.SetActive(false);
        var gm = gmGo.AddComponent<Marathon.GameManager>();
        gm.audioSource = gmGo.AddComponent<AudioSource>();
        gm.audioLevelUp = Sounds.Get("Sparkle");
        gm.audioPickup = Sounds.Get("PowerUp");
        gm.audioChargeUp = Sounds.Get("Shimmer");
        gm.audioPrize = Sounds.Fanfare;

        // the drum: everything on it turns with it
        var groundGo = new GameObject("Ground");
        var ground = groundGo.AddComponent<GroundController>();
        // the cylinder, the runner and the kitten's hop move on the simulation's step: drawn between steps
        groundGo.AddComponent<StepInterpolation>();
        gm.ground = ground;
        var rumble = groundGo.AddComponent<AudioSource>();
        rumble.Clip = Sounds.Get("Drone");
        rumble.Loop = true;
        rumble.Volume = 0.12f;
        rumble.IgnorePause = false;
        rumble.PlayOnAwake = true;
        // The fader and the ground controller hold the same audio source, so a volume set by one
        // is seen by the other.
        groundGo.AddComponent<FadeAudioSource>().Source = rumble;
        ground.audioSource = rumble;

        var floorGo = new GameObject("Surface", groundGo.Transform);
        // DrumMesh builds its tube along z. A quarter turn about y lays it along x, the axis the
        // tap collider below uses too.
        floorGo.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
        var floor = floorGo.AddComponent<MeshRenderer>();
        // 120 segments are 3 degrees each, giving 242 vertices and 240 triangles.
        floor.Mesh = DrumMesh(120);
        floor.CastShadows = false;
        ground.surface = floorGo;
        gm.floorRenderer = floor;

        var rimGo = new GameObject("Bounds", groundGo.Transform);
        gm.Bounds = rimGo.AddComponent<MeshRenderer>();

        var tapGo = new GameObject("GroundCollider");
        // Not a child of the drum, so it does not turn with it. The quarter turn about z lays the
        // capsule along x.
        tapGo.Transform.EulerAngles = new Vector3(0, 0, 90);
        var tap = tapGo.AddComponent<CapsuleCollider>();
        tap.Radius = BlockController.R;
        // A capsule's height includes its two round caps, each R long, so adding 2R leaves a
        // straight part of 12.
        tap.Height = 12f + 2f * BlockController.R;
        tap.IsTrigger = true;
        ground.groundCollider = tap;

        gm.Clouds = Tilt.TiltContent.BuildClouds();
        // Stacks the cloud layers downwards: the first at y -16, the next at -21, then -26 and so
        // on.
        for (var i = 0; i < gm.Clouds.Length; i++)
            gm.Clouds[i].Transform.Position = new Vector3(0, -16 - 5 * i, 10);

        var parent = groundGo.Transform;
        // The templates make a new object on each call, under the parent they are given. The
        // blocks from blockslow on are single instances, created now as children of the drum.
        gm.wallTemplate = t => new GameObject("Wall", t);
        gm.gold1Template = t => MarathonContent.Gold(t, 0);
        gm.gold5Template = t => MarathonContent.Gold(t, 1);
        gm.gold10Template = t => MarathonContent.Gold(t, 2);
        gm.blockslow = MarathonContent.Token(parent, "BlockSlow", IconAtlases.ItemSlow, 0.5f, Sounds.Get("PowerUp")).GetComponent<BlockController>();
        gm.blockbomb = MarathonContent.Token(parent, "BlockBomb", IconAtlases.ItemBomb, 0.5f, Sounds.Get("PowerUp")).GetComponent<BlockController>();
        // The gold kinds 0 to 2 have templates above, so these four slots hold kinds 3 to 6. Slot
        // i pairs an item and a wall of the same kind, and GoldItemValues needs at least seven
        // entries.
        gm.golditems = new BlockController[4];
        gm.goldwalls = new BlockController[4];
        for (var i = 0; i < 4; i++)
        {
            gm.golditems[i] = MarathonContent.Gold(parent, 3 + i).GetComponent<BlockController>();
            gm.goldwalls[i] = MarathonContent.SpecialWall(parent, "GoldWall" + GameManagerValues(3 + i), MarathonContent.GoldWallMaterial);
        }
        gm.dollaritem = MarathonContent.Token(parent, "Dollar", IconAtlases.ItemDollar, 0.5f, Sounds.Dollar).GetComponent<BlockController>();
        gm.dollarwall = MarathonContent.SpecialWall(parent, "DollarWall", MarathonContent.DollarWallMaterial);
        gm.Exits = new BlockController[4];
        for (var i = 0; i < gm.Exits.Length; i++)
            gm.Exits[i] = MarathonContent.Exit(parent, i);
        gm.blocklevel = MarathonContent.LevelMarker(parent);

        // The pieces get a root of their own instead of the drum, so they do not follow its
        // turning.
        var brokenGo = new GameObject("BrokenBlocks");
        for (var i = 0; i < ShatterBlocks; i++)
            MarathonContent.Shatter(brokenGo.Transform, i);
        gm.brokenblocks = brokenGo.Transform;

        // the runner, its trail and target marker, and the kitten
        var runnerGo = MarathonContent.Cat(parent, "Runner", Avatars.Find(Vault.GameData.HideSeekDefaultAvatar) ?? Avatars.All[0], 1f);
        var runner = runnerGo.AddComponent<Marathon.PlayerController>();
        runnerGo.AddComponent<StepInterpolation>();
        runner.ground = ground;
        runner.audioSource = runnerGo.AddComponent<AudioSource>();
        runner.audioSource.IgnorePause = false;
        // The manager and the ground share this one runner. Its ground and sound are set above,
        // before the halo is built from it.
        gm.player = runner;
        ground.player = runner;
        RunnerHalo.Create(runner);
        var trailGo = new GameObject("Trail", parent);
        var trailRenderer = trailGo.AddComponent<MeshRenderer>();
        trailRenderer.Material = MazeThemes.TrailMaterial();
        trailRenderer.CastShadows = false;
        runner.path = trailGo.AddComponent<Marathon.PathController>();
        // The runner holds the empty parent and the visible quad is its child, so moving or hiding
        // pathend takes the mark along.
        var end = new GameObject("PathEnd", parent);
        var endMark = new GameObject("Mark", end.Transform);
        var endRenderer = endMark.AddComponent<MeshRenderer>();
        endRenderer.Mesh = MazeThemes.FlatQuad(0.9f, -0.47f);
        endRenderer.Material = MazeThemes.EndMarkerMaterial();
        endRenderer.CastShadows = false;
        runner.pathend = end;

        var kittenGo = MarathonContent.Cat(parent, "Kitten", KittenCats.KittenCoat(1), 0.6f);
        // Switched off before the controller is added, so the kitten stays out of play until
        // something activates it.
        kittenGo.SetActive(false);
        var kc = kittenGo.AddComponent<Marathon.KittenController>();
        // The hop moves the model below the kitten's object, so the smoothing goes on that child.
        // A cat without children is left without it.
        if (kittenGo.Transform.ChildCount > 0)
            kittenGo.Transform.GetChild(0).GameObject.AddComponent<StepInterpolation>();
        // Must use the same coat number as the model above, or the kitten's data would describe a
        // different cat from the one shown.
        kc.Cat = Avatars.CatDataOf(KittenCats.KittenCoat(1));
        kc.audioSource = kittenGo.AddComponent<AudioSource>();
        kc.audioSource.IgnorePause = false;
        gm.kitten = kc;

        gm.levelUp = Burst("LevelUp", 90, 4f, 0.16f, 1.4f);
        gm.specialItem = Burst("SpecialItem", 40, 2.5f, 0.12f, 0.9f);
        // Only this burst is switched off here; the level-up burst stays active.
        gm.specialItem.GameObject.SetActive(false);

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = Labyrix.Music.Race;
        music.Loop = true;
        music.Volume = GameStatic.GetThemeMusic() ? 0.4f : 0f;
        music.IgnorePause = false;
        music.PlayOnAwake = true;
        gm.music = music;

        MarathonHud.Build(gm);
        if (Race.RaceOptions.Autoplay != Race.RaceOptions.AutoplayMode.Off)
            gmGo.AddComponent<Autopilot>();
        if (MarathonDemo.Wanted)
            gmGo.AddComponent<MarathonDemo>();
        // A seed fixed for the race applies to Marathon as well. When it is null the pattern does
        // not match, and Marathon's static seed keeps the value it had.
        if (Race.GameManager.FixedSeed is int seed)
            Marathon.GameManager.FixedSeed = seed;
        if (!SceneManager.Has("TitleScreen"))
            GameStatic.AdsInitialize();
        gmGo.SetActive(true);
    }

    /// <summary>
    /// Gives the cube value used in a gold wall's name. Build calls it with 3 to 6.
    /// </summary>
    static int GameManagerValues(int i) => Marathon.GameManager.GoldItemValues[i];

    /// <summary>
    /// Makes a burst that falls slowly and fades to transparent white. Count, speed, size and
    /// lifetime are what set the two bursts apart.
    /// </summary>
    static ParticleBurst Burst(string name, int count, float speed, float size, float life)
    {
        var go = new GameObject(name);
        var b = go.AddComponent<ParticleBurst>();
        b.BurstCount = count;
        b.Speed = speed;
        b.Size = size;
        b.Lifetime = life;
        b.Gravity = new Vector3(0, -3f, 0);
        b.EndColor = new Color(1, 1, 1, 0);
        return b;
    }

    /// <summary>A camera rotation looking along a direction with the world's up kept up.</summary>
    public static Quaternion LookAt(Vector3 direction)
    {
        // Normalising keeps d.Y within -1 to 1, as Asin requires; a zero vector has no direction
        // and gives NaN. Positive pitch looks down: from CameraPosition to CameraTarget is (0,
        // -9.5, 14), so yaw is 0 and pitch about 34 degrees.
        var d = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        var pitch = -MathF.Asin(d.Y) * Mathx.Rad2Deg;
        return Mathx.Euler(pitch, yaw, 0);
    }

    /// <summary>The drum's floor: a tube of radius 1 along z from −1 to 1, u round it and v along it.</summary>
    public static Mesh DrumMesh(int segments)
    {
        // One more pair of vertices than there are segments: the last pair repeats the first
        // position with u = 1, so the texture does not run backwards across the seam. It takes at
        // least 3 segments to enclose a tube, and 0 would divide by zero.
        var v = new Vector3[(segments + 1) * 2];
        var uv = new Vector2[v.Length];
        var t = new int[segments * 6];
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.PI * 2f * i / segments;
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Even indices lie on the z = -1 edge and odd ones on the z = 1 edge. The triangles
            // below rely on this pairing.
            v[2 * i] = new Vector3(p.X, p.Y, -1f);
            v[2 * i + 1] = new Vector3(p.X, p.Y, 1f);
            uv[2 * i] = new Vector2((float)i / segments, 0);
            uv[2 * i + 1] = new Vector2((float)i / segments, 1);
        }
        for (var i = 0; i < segments; i++)
        {
            // Each segment is a quad between pair i and pair i + 1, cut along b-c. For i = 0 the
            // triangles are 0, 2, 1 and 1, 2, 3. Both wind the same way with the front outwards;
            // swapping two indices would turn the recalculated normal round.
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            t[6 * i] = a;
            t[6 * i + 1] = c;
            t[6 * i + 2] = b;
            t[6 * i + 3] = b;
            t[6 * i + 4] = c;
            t[6 * i + 5] = d;
        }
        var mesh = new Mesh { Name = "Drum", Vertices = v, Uv = uv, Triangles = t };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
