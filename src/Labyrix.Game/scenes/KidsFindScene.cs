/*
 * Builds the hide-and-seek scene in one pass: Build sets the light and sky, creates each object,
 * and hands the references to a single game manager. That manager's object is inactive while it is
 * being wired and is switched on by the last statement. Thirty kittens and the item tokens are not
 * made here: the manager gets functions that make one per call, backed by CreateCat and MakeItem.
 * Whatever those functions return is inactive, so the caller has to place it and switch it on.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.KidsFind;

namespace Labyrix;

/// <summary>
/// Builds the hide-and-seek scene: a 31 x 41 maze with its trail, the day's light, the camera
/// above the user's cat, the portrait studio, the user's cat, the kittens (small versions of the
/// avatars) with Perky and Kwix waiting in the wings, the item tokens and the HUD.
/// </summary>
public sealed class KidsFindScene : ISceneBuilder
{
    public const int MazeWidth = 31, MazeHeight = 41, KittenCount = 30;
    /// <summary>
    /// Each scale is applied to a cat's body object, and CreateCat also derives the resting height
    /// from it, so a new value moves the cat up or down as well as resizing it.
    /// </summary>
    public const float UserScale = 0.75f, KittenScale = 0.45f, SpecialScale = 0.5f;
    /// <summary>The camera's pitch: it looks at the cat from 12 up and 2.5 behind.</summary>
    public const float CameraPitch = 77.75f;

    public string Name => "KidsFind";

    public void Build()
    {
        // Avatars and icon atlases come first, because the code below looks up avatars by name and
        // takes item pictures from the atlas.
        GameStatic.LoadAvatars();
        IconAtlases.Install();
        RenderSettings.Ambient = new Color(0.5f, 0.5f, 0.56f);
        RenderSettings.Fog = false;
        RenderSettings.SkyTop = new Color(0.32f, 0.58f, 0.95f);
        RenderSettings.SkyHorizon = new Color(0.78f, 0.88f, 1f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Far = 80f;
        cam.Clear = CameraClear.Color;
        cam.Background = new Color(0, 0.25f, 0.5f);
        camGo.Transform.EulerAngles = new Vector3(CameraPitch, 0, 0);

        var lightGo = new GameObject("Directional Light");
        var light = lightGo.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        light.Shadows = true;
        lightGo.Transform.EulerAngles = new Vector3(30, 140, 0);

        var gmGo = new GameObject("GameManager");
        // Inactive until the end of Build, so the maze, the manager and the optional demo come
        // alive together with their references set.
        gmGo.SetActive(false);
        var maze = gmGo.AddComponent<Maze>();
        maze.width = MazeWidth;
        maze.height = MazeHeight;
        var gm = gmGo.AddComponent<KidsFind.GameManager>();
        gm.maze = maze;
        gm.Kittens = KittenCount;
        gm.audioSource = gmGo.AddComponent<AudioSource>();
        gm.audioPrize = Sounds.Fanfare;
        gm.audioTimeUp = Sounds.GameOver;
        gm.audioFound = KittenSounds.Found;

        var modelerGo = new GameObject("Maze");
        var modeler = modelerGo.AddComponent<MazeModeler>();
        modeler.maze = maze;
        gm.mazeModeler = modeler;
        Race.RaceContent.BuildTrail(modelerGo.Transform, maze);
        Race.RaceContent.BuildBackground();

        var floorGo = new GameObject("Floor");
        var floorBox = floorGo.AddComponent<BoxCollider>();
        floorGo.AddComponent<KidsFind.Floor>().boxcollider = floorBox;

        gm.SelfieCamera = BuildStudio();

        // A null profile leaves this cat without a model and without cat data. The manager
        // receives userProfile and BuildVisual below to dress it.
        gm.player = CreateCat<KidsFind.PlayerController>("Player", null, UserScale);
        gm.player.audioJump = KittenSounds.Jump;
        gm.userProfile = Avatars.Find(Avatars.DefaultHideAndSeek);
        gm.BuildVisual = (parent, profile) => CatModels.Build(parent, profile);
        // Each call makes a new kitten: index 3 gives "Kitten3" with coat 3. Its world object is
        // switched off before it is returned.
        gm.KittenTemplate = i =>
        {
            var profile = KittenCats.KittenCoat(i);
            var kitten = CreateCat<KittenController>("Kitten" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), profile, KittenScale);
            kitten.world.GameObject.SetActive(false);
            return kitten;
        };
        gm.perky = CreateCat<KittenController>("Perky", KittenCats.Perky, SpecialScale);
        gm.perky.audioJump = KittenSounds.Jump;
        // Switching off the world object, not just the body, covers the sound source and the model
        // together.
        gm.perky.world.GameObject.SetActive(false);
        gm.kwix = CreateCat<KittenController>("Kwix", KittenCats.Kwix, SpecialScale);
        gm.kwix.world.GameObject.SetActive(false);

        gm.ItemTemplates = ItemTemplates();
        KidsFindHud.Build(gm, floorBox);

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = Music.Title;
        music.Loop = true;
        // With theme music off the source still exists and loops at volume 0, so gm.Music is set
        // either way.
        music.Volume = GameStatic.GetThemeMusic() ? 0.35f : 0f;
        music.IgnorePause = false;
        music.PlayOnAwake = true;
        gm.Music = music;

        // Has to happen before the manager's object is activated, so that the demo starts with its
        // options filled in.
        if (KidsFindOptions.Any)
        {
            var demo = gmGo.AddComponent<KidsFindDemo>();
            demo.Day = KidsFindOptions.Day;
            demo.Explored = KidsFindOptions.Explored;
            demo.MapSize = KidsFindOptions.MapSize;
            demo.Hunt = KidsFindOptions.Hunt;
        }
        if (!SceneManager.Has("TitleScreen"))
            GameStatic.AdsInitialize();
        gmGo.SetActive(true);
    }

    /// <summary>
    /// A cat: the parent object carries the position and the sound, the child below it rolls and
    /// holds the model (none when profile is null: the game manager dresses the user's cat).
    /// </summary>
    public static T CreateCat<T>(string name, CatProfile profile, float scale) where T : KidsFind.PlayerController, new()
    {
        var world = new GameObject(name);
        // walked on the simulation's step: drawn between steps
        world.AddComponent<StepInterpolation>();
        var audio = world.AddComponent<AudioSource>();
        audio.IgnorePause = false;
        var body = new GameObject(name + "Body", world.Transform);
        // Only the body is scaled. The world object keeps scale 1, so positions given to it are
        // not affected by the cat's size.
        body.Transform.LocalScale = new Vector3(scale, scale, scale);
        if (profile != null)
            CatModels.Build(body.Transform, profile);
        var cat = new T { world = world.Transform, audioSource = audio };
        // The scaled radius plus 0.04 minus 0.5 keeps the underside of the body 0.04 above a level
        // half a unit below the world object, whatever the scale. At scale 0.75 the height is 0.75
        // x BodyRadius - 0.46.
        cat.Rest = new Vector3(0, CatModels.BodyRadius * scale + 0.04f - 0.5f, 0);
        if (profile != null)
            cat.Cat = Avatars.CatDataOf(profile);
        // The controller is made with new and attached last, so world, audioSource, Rest and Cat
        // are already set when it joins the body.
        body.Attach(cat);
        return cat;
    }

    /// <summary>
    /// Sets up a camera looking straight down from 2 above the staging point into its own 128 x 128
    /// texture. The background's alpha is 0, so the picture stays transparent around the cat.
    /// </summary>
    static PortraitStudio BuildStudio()
    {
        var go = new GameObject("SelfieCamera");
        go.Transform.Position = PortraitStudio.Staging + new Vector3(0, 2, 0);
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 0.55f;
        cam.Clear = CameraClear.Color;
        cam.Background = new Color(0.55f, 0.78f, 1f, 0f);
        cam.Depth = -10;
        cam.DrawsUI = false;
        cam.TargetTexture = new RenderTexture(128, 128) { Name = "Selfie" };
        var studio = go.AddComponent<PortraitStudio>();
        studio.ModelFactory = (parent, profile) => CatModels.Build(parent, profile);
        return studio;
    }

    /// <summary>
    /// Shared by all item tokens: the first MakeItem call creates it and the static field keeps it
    /// for later builds of the scene. Changing it changes every token.
    /// </summary>
    static Material itemMaterial;

    /// <summary>Item templates by item number − 1: milk, jump, the seven cubes, the dollar.</summary>
    static Func<Transform, GameObject>[] ItemTemplates()
    {
        var t = new Func<Transform, GameObject>[10];
        for (var item = 1; item <= 10; item++)
        {
            // The function runs after the loop has ended, so it needs its own copy. Capturing item
            // itself would give 11 to all ten templates.
            var number = item;
            t[item - 1] = parent => MakeItem(parent, number);
        }
        return t;
    }

    static GameObject MakeItem(Transform parent, int item)
    {
        var go = new GameObject("Item" + item.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        var token = go.AddComponent<ItemController>();
        // Cubes are counted from GoldCube1, so item 3 takes cube picture 0 and item 9 picture 6.
        token.TextureIndex = item switch
        {
            (int)KidsFind.GameManager.Item.Milk => IconAtlases.ItemMilk,
            (int)KidsFind.GameManager.Item.Jump => IconAtlases.ItemJump,
            (int)KidsFind.GameManager.Item.Dollar => IconAtlases.ItemDollar,
            _ => IconAtlases.ItemCube(item - (int)KidsFind.GameManager.Item.GoldCube1),
        };
        // The dollar must be tested first: as item 10 it would otherwise reach the last branch and
        // index 7, past the seven cube values. Items 1 and 2 share the sound for a value of 1.
        token.Audio = item == (int)KidsFind.GameManager.Item.Dollar ? Sounds.Dollar
            : item <= 2 ? Sounds.PickUp(1)
            : Sounds.PickUp(KidsFind.GameManager.GoldItemValues[item - 3]);
        var body = new GameObject("Token", go.Transform);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.UnitBox;
        itemMaterial ??= new Material("KidsItems") { Texture = IconAtlases.Items, Emission = new Color(0.18f, 0.16f, 0.08f), Shininess = 0.6f };
        r.Material = itemMaterial;
        // The comparison is by item number, so the larger size goes to the cubes from GoldCube100
        // up and also to the dollar, which is numbered after them.
        var s = item >= (int)KidsFind.GameManager.Item.GoldCube100 ? 0.4f : 0.32f;
        body.Transform.LocalScale = new Vector3(s, s, s);
        go.SetActive(false);
        return go;
    }
}
