using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// A small lit scene that shows what the renderer does: sky, sun with shadows, textured floor and
/// boxes, a glowing sphere with a point light, sparkles, and a canvas with rich text, a sliced
/// panel, a radial fill and a rotated badge.
/// </summary>
public sealed class ShowcaseScene : ISceneBuilder
{
    public string Name => "Showcase";

    public void Build()
    {
        RenderSettings.Ambient = new Color(0.42f, 0.45f, 0.55f);
        RenderSettings.SkyTop = new Color(0.32f, 0.58f, 0.95f);
        RenderSettings.SkyHorizon = new Color(0.85f, 0.92f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.85f, 0.92f, 1f);
        RenderSettings.FogStart = 25f;
        RenderSettings.FogEnd = 70f;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.Clear = CameraClear.Sky;
        camera.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0, 6.5f, -10.5f);
        cam.Transform.Rotation = LookRotation(new Vector3(0, 0.6f, 0) - cam.Transform.Position);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;
        light.Shadows = true;
        sun.Transform.Rotation = Mathx.Euler(52f, -35f, 0);

        var floorTex = ShowcaseArt.FloorTiles();
        var floor = Solid("Floor", ShowcaseArt.Plane(160f), new Material("Floor") { Texture = floorTex, TextureScale = new Vector2(80, 80), Shininess = 0.05f });
        floor.Transform.Position = Vector3.Zero;

        var crate = new Material("Crate") { Texture = ShowcaseArt.Crate(), Shininess = 0.1f };
        var box = ShowcaseArt.Box(Vector3.One);
        Place(Solid("Crate A", box, crate), new Vector3(-2.6f, 0.5f, 0.4f), 20f, 1f);
        Place(Solid("Crate B", box, crate), new Vector3(-2.3f, 1.5f, 0.6f), -8f, 1f);
        Place(Solid("Crate C", box, crate), new Vector3(2.8f, 0.75f, 1.2f), -30f, 1.5f);

        var toy = new Material("Toy") { Texture = ShowcaseArt.Stripes(new Color(0.95f, 0.35f, 0.3f), new Color(1f, 0.95f, 0.9f)), Shininess = 0.5f };
        var spinner = Solid("Toy block", box, toy);
        Place(spinner, new Vector3(0.9f, 0.6f, -2.4f), 0, 0.8f);
        spinner.AddComponent<ShowcaseSpin>().DegreesPerSecond = 40f;

        var wall = new Material("Wall") { Color = new Color(0.55f, 0.62f, 0.95f), Shininess = 0.2f };
        for (var i = 0; i < 7; i++)
        {
            var w = Solid("Wall", ShowcaseArt.Box(new Vector3(1, 1, 1)), wall);
            w.Transform.Position = new Vector3(-3.5f + i, 0.5f, 4.5f);
        }

        var glow = Solid("Glow", ShowcaseArt.Sphere(0.55f), new Material("Glow") { Color = new Color(1f, 0.8f, 0.3f), Emission = new Color(0.45f, 0.3f, 0.05f), Shininess = 0.8f });
        glow.Transform.Position = new Vector3(0.2f, 0.9f, 1.4f);
        glow.GetComponent<MeshRenderer>().CastShadows = false;
        var lamp = glow.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.7f, 0.3f);
        lamp.Intensity = 0.9f;
        lamp.Range = 4f;

        var sparkles = new GameObject("Sparkles");
        sparkles.Transform.Position = glow.Transform.Position + new Vector3(0, 0.5f, 0);
        var burst = sparkles.AddComponent<ParticleBurst>();
        burst.Loop = true;
        burst.BurstCount = 6;
        burst.RepeatInterval = 0.15f;
        burst.Speed = 1.6f;
        burst.Gravity = new Vector3(0, -1.5f, 0);
        burst.StartColor = new Color(1f, 0.9f, 0.4f, 1f);
        burst.EndColor = new Color(1f, 0.5f, 0.1f, 0f);
        burst.Size = 0.09f;
        burst.Play();

        BuildUi();
    }

    static void BuildUi()
    {
        RichText.IconAtlas = ShowcaseArt.IconAtlas();
        RichText.IconColumns = 4;
        RichText.IconRows = 4;

        var canvas = Canvas.Create("HUD");
        var panelSprite = new Sprite(ShowcaseArt.RoundedPanel());

        var panel = new GameObject("Panel", canvas.Transform);
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1100, 150));
        var bg = panel.AddComponent<Image>();
        bg.Sprite = panelSprite;
        bg.Type = ImageType.Sliced;
        bg.SliceBorder = new Vector4(36, 36, 36, 36);
        bg.SliceFraction = 0.25f;
        bg.Color = new Color(0.1f, 0.12f, 0.25f, 0.78f);

        var title = new GameObject("Title", panel.Transform);
        title.AddComponent<RectTransform>().Stretch(30, 50, 30, 10);
        var label = title.AddComponent<Label>();
        label.Text = "Welcome to <color=#FFD000>Labyrix</color> <sprite=0>";
        label.FontSize = 64;
        label.Bold = true;
        label.Outline = 2f;

        var sub = new GameObject("Subtitle", panel.Transform);
        sub.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(1040, 44));
        var subLabel = sub.AddComponent<Label>();
        subLabel.Text = "Roll, tilt and race <sprite=1> through <color=#7CFC9A>ever-changing</color> mazes <size=-6>– café, naïve, ✓ …</size>";
        subLabel.FontSize = 30;
        subLabel.Color = new Color(0.92f, 0.94f, 1f);

        var ringBack = new GameObject("Timer back", canvas.Transform);
        ringBack.AddComponent<RectTransform>().Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-60, 60), new Vector2(170, 170));
        var back = ringBack.AddComponent<Image>();
        back.Sprite = new Sprite(ShowcaseArt.Disc());
        back.Color = new Color(0, 0, 0, 0.45f);

        var ring = new GameObject("Timer", ringBack.Transform);
        ring.AddComponent<RectTransform>().Stretch(12, 12, 12, 12);
        var fill = ring.AddComponent<Image>();
        fill.Sprite = new Sprite(ShowcaseArt.Disc());
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0.7f;
        fill.Color = new Color(0.3f, 0.85f, 0.45f, 0.95f);

        var timeText = new GameObject("Time", ringBack.Transform);
        timeText.AddComponent<RectTransform>().Stretch();
        var t = timeText.AddComponent<Label>();
        t.Text = "0:42";
        t.FontSize = 44;
        t.Bold = true;
        t.Outline = 2f;

        var badge = new GameObject("Badge", canvas.Transform);
        badge.AddComponent<RectTransform>().Place(new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), new Vector2(190, 120), new Vector2(260, 90));
        badge.Transform.LocalEulerAngles = new Vector3(0, 0, 12f);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Sprite = panelSprite;
        badgeImage.Type = ImageType.Sliced;
        badgeImage.SliceBorder = new Vector4(24, 24, 24, 24);
        badgeImage.Color = new Color(0.95f, 0.3f, 0.35f);
        var badgeText = new GameObject("Badge text", badge.Transform);
        badgeText.AddComponent<RectTransform>().Stretch();
        var bt = badgeText.AddComponent<Label>();
        bt.Text = "<sprite=2> NEW!";
        bt.FontSize = 44;
        bt.Bold = true;
    }

    static GameObject Solid(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    static void Place(GameObject go, Vector3 position, float yaw, float scale)
    {
        go.Transform.Position = position;
        go.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        go.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>The rotation whose forward axis points along direction (no roll).</summary>
    static Quaternion LookRotation(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        var pitch = -MathF.Asin(d.Y) * Mathx.Rad2Deg;
        return Mathx.Euler(pitch, yaw, 0);
    }
}

/// <summary>Turns its object about the world's up axis.</summary>
public sealed class ShowcaseSpin : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void Update() => Transform.RotateWorld(new Vector3(0, DegreesPerSecond * Time.Delta, 0));
}
