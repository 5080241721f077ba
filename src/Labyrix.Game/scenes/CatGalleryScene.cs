/*
 * Builds three scenes that show catalogue cats: all in a labelled row, one close up, and all from
 * a steep race angle. Each Build first calls CatStage.Build for the camera, light and floor, then
 * CatStage.Place for its cats. The row also puts a CatNameTags component on the returned camera,
 * which moves the name labels to their cats in every late update. The close-up takes its cat from
 * a static field that a command-line option can set before the scene is built.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>Every cat of the catalogue in a row on a soft floor, each with its name below it.</summary>
public sealed class CatGalleryScene : ISceneBuilder
{
    public string Name => "CatGallery";

    public void Build()
    {
        var cats = Avatars.All;
        var spacing = 1.25f;
        // N cats have N - 1 gaps, so three cats span 2.5 units and stand at x = 1.25, 0 and -1.25.
        // The floor's extra 6 units leave 3 beyond each end cat.
        var width = (cats.Count - 1) * spacing;
        var camera = CatStage.Build(new Vector3(0, 2.2f, -9.6f), new Vector3(0, 0.55f, 0), 42f, width + 6f);
        var tags = camera.GameObject.AddComponent<CatNameTags>();
        var canvas = Canvas.Create("Canvas");
        UiKit.Label(canvas.Transform, "Title", "Meet the cats", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1200, 90), 64, UiKit.Gold).Bold = true;
        for (var i = 0; i < cats.Count; i++)
        {
            var x = width / 2 - i * spacing;
            var visual = CatStage.Place(cats[i], new Vector3(x, 0.5f, 0), 180f);
            // The zero position only lasts until CatNameTags places the label, measured from the
            // canvas corner that the zero anchor selects.
            var label = UiKit.Label(canvas.Transform, cats[i].Name + " Label", cats[i].Name, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(220, 80), 26, Color.White);
            // every other name a line lower, so long names never touch
            tags.Add(visual.Transform, label.Rect, new Vector3(0, i % 2 == 0 ? -0.6f : -0.95f, 0));
        }
    }
}

/// <summary>One cat filling the view, for judging the face up close; "--cat NAME" picks it.</summary>
public sealed class CatCloseupScene : ISceneBuilder
{
    /// <summary>Name of the cat shown; the first of the catalogue when unknown.</summary>
    public static string Cat = Avatars.DefaultHideAndSeek;

    public string Name => "CatCloseup";

    [GameSetup]
    static void Setup() => GameSetup.AddOption(new GameOption("cat", "NAME", "the cat shown by the CatCloseup scene", value =>
    {
        // An unknown name is refused before the field is written, so the earlier choice stays.
        if (Avatars.Find(value) == null)
            return "must name a cat of the catalogue, not \"" + value + "\".";
        Cat = value;
        return null;
    }));

    public void Build()
    {
        // The field is public and can be set without the option's check, hence the fallback, which
        // needs at least one cat in the catalogue.
        var p = Avatars.Find(Cat) ?? Avatars.All[0];
        CatStage.Build(new Vector3(0, 0.85f, -1.9f), new Vector3(0, 0.5f, 0), 40f, 6f);
        // 180 degrees would face the camera squarely; 200 turns the cat 20 degrees aside.
        CatStage.Place(p, new Vector3(0, 0.5f, 0), 200f);
        var canvas = Canvas.Create("Canvas");
        var l = UiKit.Label(canvas.Transform, "Name", p.Name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(1400, 90), 60, UiKit.Gold);
        l.Bold = true;
        UiKit.Label(canvas.Transform, "Description", p.Description, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1600, 70), 34, Color.White);
    }
}

/// <summary>The cats as the race camera sees them: 12 units above, pitched 65 degrees down.</summary>
public sealed class CatRaceViewScene : ISceneBuilder
{
    public string Name => "CatRaceView";

    public void Build()
    {
        var pitch = 65f * Mathx.Deg2Rad;
        var target = new Vector3(0, 0.5f, 0);
        // The offset has length 12 at any pitch; at 65 degrees it is about 10.9 up and 5.1 back,
        // which puts the eye near (0, 11.4, -5.1).
        var eye = target + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * 12f;
        CatStage.Build(eye, target, 55f, 30f);
        var cats = Avatars.All;
        for (var i = 0; i < cats.Count; i++)
        {
            // two rows a corridor apart, alternately facing the camera and away as they would while rolling
            var x = (i % 5 - 2) * 2f;
            var z = i < 5 ? 1f : -1f;
            CatStage.Place(cats[i], new Vector3(x, 0.5f, z), i % 2 == 0 ? 180f : 0f);
        }
    }
}

/// <summary>The shared set of the cat scenes: camera, warm light, soft floor.</summary>
static class CatStage
{
    public static Camera Build(Vector3 eye, Vector3 target, float fov, float floorSize)
    {
        // These settings are static, so they are all assigned here rather than left as an earlier
        // scene set them.
        RenderSettings.Ambient = new Color(0.5f, 0.48f, 0.52f);
        RenderSettings.SkyTop = new Color(0.55f, 0.72f, 0.98f);
        RenderSettings.SkyHorizon = new Color(1f, 0.93f, 0.85f);
        RenderSettings.Fog = false;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Clear = CameraClear.Sky;
        camGo.Transform.Position = eye;
        camGo.Transform.Rotation = LookRotation(target - eye);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.93f, 0.8f);
        light.Intensity = 1.1f;
        light.Shadows = true;
        sun.Transform.Rotation = Mathx.Euler(50f, 25f, 0);

        var floor = new GameObject("Floor");
        var r = floor.AddComponent<MeshRenderer>();
        r.Mesh = Quad(floorSize);
        r.Material = new Material("Floor") { Color = new Color(0.62f, 0.56f, 0.66f), Shininess = 0.05f };
        r.CastShadows = false;
        return cam;
    }

    /// <summary>Places a cat's visual turned by yaw degrees (0 faces +Z, away from the cameras).</summary>
    public static GameObject Place(CatProfile p, Vector3 position, float yaw)
    {
        // The holder carries the position and the visual inside it the turn. The visual is
        // returned, so a caller can follow its world position.
        var holder = new GameObject(p.Name);
        holder.Transform.Position = position;
        var visual = CatModels.Build(holder.Transform, p);
        visual.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
        return visual;
    }

    /// <summary>
    /// A flat square centred on the origin, facing up: both triangles are wound so that their edge
    /// cross product points to +Y, like the normals. Keep the two in agreement when changing the
    /// corner order.
    /// </summary>
    static Mesh Quad(float size)
    {
        var h = size / 2;
        var m = new Mesh
        {
            Name = "Floor",
            Vertices = new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Turns +Z towards the given direction without roll. The direction must not be zero, as
    /// normalizing it would give NaN; so eye and target must differ.
    /// </summary>
    static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        // A positive pitch tips +Z downwards, hence the minus: the close-up's direction (0, -0.35,
        // 1.9) gives about 10 degrees down. The clamp keeps a rounding excess over 1 from making
        // Asin return NaN.
        var pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}

/// <summary>Keeps name labels under their cats on the screen.</summary>
sealed class CatNameTags : Component
{
    readonly List<(Transform Target, RectTransform Label, Vector3 Offset)> tags = new();
    Camera camera;

    public void Add(Transform target, RectTransform label, Vector3 offset) => tags.Add((target, label, offset));

    /// <summary>
    /// The camera is taken from the component's own object, so this must be added to the object
    /// that holds the camera.
    /// </summary>
    protected override void Awake() => camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        var scale = Canvas.ScaleFactor;
        for (var i = 0; i < tags.Count; i++)
        {
            var (target, label, offset) = tags[i];
            var s = camera.WorldToScreenPoint(target.Position + offset);
            // Screen pixels become canvas units through the scale factor: pixel 960 at a scale of
            // 1.5 is 640. The factor is read anew each frame, so labels stay in place when it
            // changes.
            label.AnchoredPosition = new Vector2(s.X / scale, s.Y / scale);
        }
    }
}
