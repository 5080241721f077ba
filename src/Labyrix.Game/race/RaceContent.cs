/*
 * Assembles the race's 3D objects in code and wires them to the components that drive them. A
 * builder makes a GameObject, adds components, fills their public fields, then returns the result
 * or stores it on the GameManager. The trail, count-down, masks, overlays, water and portrait
 * camera are left inactive, so other code has to switch them on. The item material and the mask
 * quad are cached in static fields and shared by the objects that use them. CloakGhost and
 * ShockFollower read GameManager.user again in each LateUpdate, which lets them cope with a
 * missing or replaced cat.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>The 3D objects of the race scene built in code: cats, items, count-down, portrait camera and effects.</summary>
public static class RaceContent
{
    /// <summary>Atlas cells of the item tokens, by item number (1..8).</summary>
    static readonly int[] ItemCells = { -1, 0, 1, 2, 3, 4, 5, 6, 7 };

    /// <summary>Creates a race cat from the avatar catalogue.</summary>
    public static PlayerController CreateCat(int avatar)
    {
        // An empty catalogue has to be caught before the clamp below: Math.Clamp with an upper
        // bound of -1 under a lower bound of 0 throws. Callers must therefore expect null.
        var avatars = GameStatic.Avatars;
        if (avatars.Count == 0)
            return null;
        // An index outside the catalogue picks the nearest end instead of failing: with five
        // avatars, 9 gives the last one (4) and -2 gives the first (0).
        var template = avatars[Math.Clamp(avatar, 0, avatars.Count - 1)];
        var go = new GameObject(template.Name);
        var audio = go.AddComponent<AudioSource>();
        audio.IgnorePause = false;
        var list = go.AddComponent<CharmList>();
        // A template without charms gives an empty array, so code walking the list needs no null
        // check.
        list.Charms = template.Charms ?? Array.Empty<CharmDetails>();
        var cat = go.AddComponent<PlayerController>();
        cat.AudioSource = audio;
        cat.Voice = template.Cat;
        cat.Velocity = template.Velocity;
        cat.cube = template.Cube;
        cat.AvailableCharms = list;
        cat.Visual = template.BuildVisual(go.Transform);
        // the cat moves on the race's steps and is drawn between them
        go.AddComponent<StepInterpolation>();
        return cat;
    }

    /// <summary>One template per item number: a spinning token textured from the item atlas.</summary>
    public static Func<Transform, GameObject>[] ItemTemplates()
    {
        // Nine slots for eight items, so that an item number indexes the array directly. Slot 0
        // stays null and must not be called.
        var t = new Func<Transform, GameObject>[9];
        for (var item = 1; item <= 8; item++)
        {
            // The lambda needs its own copy, because a for loop has a single variable that all its
            // closures share. Capturing that one would make each template ask for item 9, which is
            // past the end of ItemCells.
            var number = item;
            t[item] = parent => MakeItem(parent, number);
        }
        return t;
    }

    /// <summary>
    /// Made with the first token and shared by the later ones, so a change to it shows on all of
    /// them. What differs between tokens is the TextureIndex on their ItemController.
    /// </summary>
    static Material itemMaterial;

    /// <summary>
    /// Builds the controller on the outer object and the visible box on a child, so the box can be
    /// scaled without scaling the item object itself. The item number must be 1 to 8; 0 would give
    /// cell -1.
    /// </summary>
    static GameObject MakeItem(Transform parent, int item)
    {
        var go = new GameObject("Item" + item, parent);
        var token = go.AddComponent<ItemController>();
        token.TextureIndex = ItemCells[item];
        // The dollar is tested first, so it keeps its own sound whatever its number. For the rest,
        // 1 to 3 sound small, 4 and 5 medium, and 6 to 8 big.
        token.Audio = item == (int)GameManager.Item.Dollar ? RaceSounds.Dollar : item <= 3 ? RaceSounds.PickupSmall : item <= 5 ? RaceSounds.PickupMedium : RaceSounds.PickupBig;
        var body = new GameObject("Token", go.Transform);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.UnitBox;
        itemMaterial ??= new Material("Items") { Texture = IconAtlases.Items, Emission = new Color(0.18f, 0.16f, 0.08f), Shininess = 0.6f };
        r.Material = itemMaterial;
        // The size steps up at 5, not where the sounds change: item 4 is a small box and item 5 a
        // large one.
        var s = item >= 5 ? 0.42f : 0.34f;
        body.Transform.LocalScale = new Vector3(s, s, s);
        return go;
    }

    /// <summary>The route trail of the user's cat under the modeler.</summary>
    public static void BuildTrail(Transform modeler, Maze maze)
    {
        // Lifted 0.03 above the modeler's origin so the trail does not share a plane with what
        // lies at height 0.
        var go = new GameObject("Trail", modeler);
        go.Transform.LocalPosition = new Vector3(0.5f, 0.03f, -0.5f);
        var path = go.AddComponent<PathController>();
        var r = go.AddComponent<MeshRenderer>();
        r.CastShadows = false;
        r.ReceiveShadows = false;
        r.Material = MazeThemes.TrailMaterial();
        // The field called meshfilter takes the renderer, since in this engine the MeshRenderer
        // carries the mesh as well as the material. No mesh is set here.
        path.meshfilter = r;
        path.maze = maze;
        // The end marker has no parent, so it neither moves nor switches with the trail object.
        // PathController gets it through its end field, and both start hidden.
        var end = new GameObject("TrailEnd");
        var er = end.AddComponent<MeshRenderer>();
        er.Mesh = MazeThemes.FlatQuad(0.9f, -0.47f);
        er.CastShadows = false;
        er.Material = MazeThemes.EndMarkerMaterial();
        end.SetActive(false);
        path.end = end;
        go.SetActive(false);
    }

    /// <summary>The meadow around the maze; the modeler places and scales it.</summary>
    public static void BuildBackground()
    {
        var go = new GameObject("MazeBackground");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.UnitQuad;
        r.CastShadows = false;
        r.Material = MazeThemes.BackgroundMaterial();
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
    }

    /// <summary>
    /// Each call returns a new material, so a caller may change its copy without affecting
    /// another's.
    /// </summary>
    public static Material PrescienceMaterial() =>
        new("Prescience", ShaderKind.Prescience) { Transparent = true, Color = new Color(1f, 1f, 1f, 0.68f) };

    /// <summary>The portrait camera: orthographic, drawing into a small target beside the maze.</summary>
    public static SelfieCameraController BuildSelfieCamera()
    {
        // The x coordinate works out to 0. The camera stands 3 units back along z, slightly raised
        // and tilted by 6 degrees, and sees 0.6 units above and below its centre.
        var go = new GameObject("SelfieCamera");
        go.Transform.Position = new Vector3(200 - 200, 0.35f, -3f);
        go.Transform.EulerAngles = new Vector3(6, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 0.6f;
        cam.Clear = CameraClear.Color;
        cam.Background = new Color(0.35f, 0.55f, 0.85f, 1f);
        cam.Depth = -10;
        cam.DrawsUI = false;
        // The picture goes into this 128 x 128 texture and not to the screen; with DrawsUI off,
        // the HUD stays out of the portrait.
        cam.TargetTexture = new RenderTexture(128, 128) { Name = "Selfie" };
        var selfie = go.AddComponent<SelfieCameraController>();
        go.SetActive(false);
        return selfie;
    }

    /// <summary>Chunky 3-2-1-GO! blocks above the start, sharing one material that the beats recolour.</summary>
    public static GameObject BuildCountdown(out AudioSource audio)
    {
        // The frame is the parent of all the count-down blocks, so switching it shows or hides the
        // whole. It is returned inactive, while the audio source goes out separately.
        var frame = new GameObject("CountFrame");
        var go = frame.AddComponent<CountGo>();
        go.CountFrame = frame;
        var countGo = new GameObject("CountDown", frame.Transform);
        // Tilted by the camera's pitch so that the blocks face the view instead of standing
        // upright in the maze.
        countGo.Transform.LocalEulerAngles = new Vector3(CameraController.Pitch, 0, 0);
        var material = new Material("CountDigits") { Color = Color.Red, Emission = new Color(0.22f, 0.22f, 0.22f), Shininess = 0.7f };
        var countdown = countGo.AddComponent<CountDown>();
        countdown.material = material;
        // The four blocks come back inactive and share the material above, so recolouring that one
        // material recolours whichever block is showing.
        countdown.three = BlockText(countGo.Transform, "3", material);
        countdown.two = BlockText(countGo.Transform, "2", material);
        countdown.one = BlockText(countGo.Transform, "1", material);
        countdown.go = BlockText(countGo.Transform, "GO!", material);
        audio = countGo.AddComponent<AudioSource>();
        audio.IgnorePause = false;
        countdown.Audio = audio;
        countdown.Beep = RaceSounds.CountBeep;
        countdown.GoClip = RaceSounds.CountGo;
        // the count frame object holds CountGo; CountDown finds it on its own object
        countGo.AddComponent<CountGo>().CountFrame = frame;
        frame.SetActive(false);
        return frame;
    }

    /// <summary>Text built from little boxes, one per pixel of the pixel font, centred on its object.</summary>
    public static GameObject BlockText(Transform parent, string text, Material material, float pixel = 0.27f)
    {
        var go = new GameObject("Digit " + text, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = BlockMesh(text, pixel);
        r.Material = material;
        r.CastShadows = false;
        go.SetActive(false);
        return go;
    }

    // 5 x 7 block glyphs of the count-down, rows from the top
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['1'] = new[] { "..#..", ".##..", "#.#..", "..#..", "..#..", "..#..", "#####" },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###." },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['!'] = new[] { "..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.." },
    };

    /// <summary>
    /// Turns text into filled grid cells. A character takes six columns, five for the glyph and one
    /// as a gap, and rows are flipped because glyphs are listed from the top while y grows upwards.
    /// In "GO!" the top pixel of "!" (i = 2, k = 2, r = 0) becomes (14, 6).
    /// </summary>
    static List<(int x, int y)> Cells(string text)
    {
        var cells = new List<(int, int)>();
        for (var i = 0; i < text.Length; i++)
        {
            // A character without a glyph draws nothing but still takes up its six columns, since
            // x comes from its position in the text. Lower-case letters have no glyphs.
            if (!Glyphs.TryGetValue(text[i], out var rows))
                continue;
            for (var r = 0; r < 7; r++)
                for (var k = 0; k < 5; k++)
                    if (rows[r][k] == '#')
                        cells.Add((i * 6 + k, 6 - r));
        }
        return cells;
    }

    /// <summary>
    /// Merges one copy of the unit box per filled cell into a single mesh, so a whole word is one
    /// object with one renderer.
    /// </summary>
    static Mesh BlockMesh(string text, float pixel)
    {
        var cells = Cells(text);
        var box = MeshFactory.UnitBox;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // The last character has no gap after it, hence the minus one: "3" is 5 columns wide and
        // "GO!" is 17.
        var w = text.Length * 6 - 1;
        const int h = 7;
        foreach (var (cx, cy) in cells)
        {
            // Centres the text on the origin; the added half moves from a cell's edge to its
            // middle. For "3", columns 0 and 4 land at -2 and +2 pixels, and rows 0 and 6 at -3
            // and +3.
            var offset = new Vector3((cx - w * 0.5f + 0.5f) * pixel, (cy - h * 0.5f + 0.5f) * pixel, 0);
            // The box's triangle indices start at 0, so they are shifted by the number of vertices
            // already in the list. This must be read before the new vertices go in.
            var baseIndex = vertices.Count;
            for (var i = 0; i < box.Vertices.Length; i++)
            {
                // At 0.92 of a pixel the boxes leave thin gaps that keep them apart to the eye,
                // and 2.2 pixels of depth make them chunky.
                vertices.Add(box.Vertices[i] * new Vector3(pixel * 0.92f, pixel * 0.92f, pixel * 2.2f) + offset);
                normals.Add(box.Normals[i]);
                // Missing texture coordinates are filled with zero, which keeps this list as long
                // as the vertex list.
                uv.Add(box.Uv.Length > i ? box.Uv[i] : Vector2.Zero);
            }
            foreach (var t in box.Triangles)
                triangles.Add(baseIndex + t);
        }
        var mesh = new Mesh { Name = "Blocks " + text, Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uv = uv.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The masks, weather overlays, water plane, shock burst and flash, teleport sparkles and the cloak's ghost.</summary>
    public static void BuildEffects(GameManager gm, Camera cam)
    {
        // The masks are parented to cam, so it must exist by now. They differ only in name and
        // hole texture.
        gm.BlindMask = Mask("BlindMask", cam, EffectTextures.BlindHole);
        gm.SmokeMask = Mask("SmokeMask", cam, EffectTextures.SmokeHole);
        gm.BlizzardMask = Mask("BlizzardMask", cam, EffectTextures.FrostHole);
        // the routine tints the smoke mid-grey; the glow lifts the puffs' lit tops above it
        gm.SmokeOverlay = Overlay("SmokeOverlay", new Color(0.2f, 0.2f, 0.18f), EffectTextures.SmokeFine, EffectTextures.Smoke);
        // A black glow adds no light of its own, so these three layers show just the colour they
        // are given later.
        gm.BlizzardOverlay = Overlay("BlizzardOverlay", Color.Black, EffectTextures.Snow, EffectTextures.SnowFine, EffectTextures.Clouds);
        var water = new GameObject("WaterOverlay");
        var wr = water.AddComponent<MeshRenderer>();
        wr.Mesh = MeshFactory.UnitQuad;
        wr.CastShadows = false;
        wr.ReceiveShadows = false;
        wr.Material = new Material("Water", ShaderKind.Water) { Texture = EffectTextures.Water, Color = new Color(0.6f, 0.85f, 1f, 0.8f), Transparent = true };
        water.Transform.EulerAngles = new Vector3(90, 0, 0);
        water.SetActive(false);
        gm.WaterOverlay = water;

        var shock = new GameObject("Shock");
        var burst = shock.AddComponent<ParticleBurst>();
        burst.BurstCount = 90;
        burst.Speed = 4.5f;
        burst.SpeedJitter = 0.7f;
        burst.Lifetime = 0.55f;
        burst.Size = 0.5f;
        burst.StartColor = new Color(0.55f, 0.88f, 1f, 1f);
        burst.EndColor = new Color(0.1f, 0.3f, 1f, 0f);
        burst.Gravity = Vector3.Zero;
        burst.Texture = EffectTextures.Spark;
        // The follower sits on the parent object, so the flash below, as its child, is carried
        // along with the burst.
        shock.AddComponent<ShockFollower>();
        gm.Shock = burst;
        var flash = new GameObject("ShockFlash", shock.Transform).AddComponent<ParticleBurst>();
        // Three large sparks without speed stay where they start and read as one short flash, over
        // well before the burst's 0.55 seconds.
        flash.BurstCount = 3;
        flash.Speed = 0f;
        flash.SpeedJitter = 0f;
        flash.Lifetime = 0.3f;
        flash.Size = 5f;
        flash.StartColor = new Color(0.8f, 0.92f, 1f, 1f);
        flash.EndColor = new Color(0.2f, 0.35f, 1f, 0f);
        flash.Gravity = Vector3.Zero;
        flash.Texture = EffectTextures.Spark;
        flash.Additive = true;
        gm.ShockFlash = flash;

        // Unlike the shock, the sparkle has no follower, so whoever plays it has to place it
        // first. Its positive gravity makes the sparks drift upwards.
        var sparkle = new GameObject("TeleportSparkle").AddComponent<ParticleBurst>();
        sparkle.BurstCount = 60;
        sparkle.Speed = 2.2f;
        sparkle.SpeedJitter = 0.6f;
        sparkle.Lifetime = 0.75f;
        sparkle.Size = 0.38f;
        sparkle.StartColor = new Color(1f, 0.92f, 0.45f, 1f);
        sparkle.EndColor = new Color(0.35f, 0.75f, 1f, 0f);
        sparkle.Gravity = new Vector3(0, 1.2f, 0);
        sparkle.Texture = EffectTextures.Spark;
        gm.TeleportSparkle = sparkle;

        new GameObject("CloakGhost").AddComponent<CloakGhost>();
    }

    /// <summary>
    /// Starts inactive and fully clear, so showing a mask takes two steps: switching it on and
    /// giving it a colour. Its render queue of 100 is above the 10 to 12 of the weather layers.
    /// </summary>
    static GameObject Mask(string name, Camera cam, Texture hole)
    {
        // a child of the camera, 2 units ahead: the mask keeps that distance as it slides towards the cat
        var go = new GameObject(name, cam.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MaskQuad;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        r.Material = new Material(name, ShaderKind.Mask) { Texture = hole, Transparent = true, Overlay = true, RenderQueue = 100, Color = Color.Clear };
        go.Transform.LocalPosition = new Vector3(0, 0, 2f);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The masks share this one mesh, so it must not be altered for a single mask.
    /// </summary>
    static Mesh maskQuad;

    /// <summary>
    /// A mask reaching far past the view on every side: its middle unit square carries the hole
    /// texture, and the clamped texture's opaque edge covers the rest, whatever the window's shape.
    /// </summary>
    static Mesh MaskQuad => maskQuad ??= BuildMaskQuad(9f);

    /// <summary>
    /// Texture coordinates are position plus 0.5, so just the square from -0.5 to 0.5 maps to 0..1.
    /// With half = 9 they run from -8.5 to 9.5, and what lies outside 0..1 relies on the texture
    /// being clamped.
    /// </summary>
    static Mesh BuildMaskQuad(float half)
    {
        var m = new Mesh
        {
            Name = "MaskQuad",
            Vertices = new Vector3[] { new(-half, -half, 0), new(-half, half, 0), new(half, half, 0), new(half, -half, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            Uv = new Vector2[] { new(0.5f - half, 0.5f - half), new(0.5f - half, 0.5f + half), new(0.5f + half, 0.5f + half), new(0.5f + half, 0.5f - half) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Stacks one flat quad per texture. Each sits 0.15 further along the local z axis and one
    /// higher in the render queue, so they share no plane and have a fixed order: the third is at
    /// -0.3 with queue 12. The layers start clear and need a colour before they can be seen.
    /// </summary>
    static GameObject Overlay(string name, Color glow, params Texture[] layers)
    {
        var go = new GameObject(name);
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = new GameObject(name + "Layer" + i, go.Transform);
            layer.Transform.LocalPosition = new Vector3(0, 0, -0.15f * i);
            var r = layer.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.UnitQuad;
            r.CastShadows = false;
            r.Material = new Material(name + i, ShaderKind.Unlit) { Texture = layers[i], Transparent = true, DoubleSided = true, RenderQueue = 10 + i, Color = Color.Clear, Emission = glow };
        }
        go.SetActive(false);
        return go;
    }
}

/// <summary>
/// The user's own cloaked cat as the user sees it: a pale, see-through ghost. The ghost
/// materials are made at the first cloak and swapped in and out as the cloak comes and goes.
/// </summary>
public sealed class CloakGhost : Component
{
    /// <summary>
    /// This and the two arrays below run in parallel: entry i of own and ghost belongs to renderer
    /// i. Null means that nothing has been made yet for the current cat.
    /// </summary>
    MeshRenderer[] renderers;
    Material[] own, ghost;
    /// <summary>
    /// The cat whose renderers are held, which can differ from GameManager.user until the next
    /// LateUpdate.
    /// </summary>
    PlayerController cat;
    bool ghosted;

    protected override void LateUpdate()
    {
        var user = GameManager.user;
        // Without a visual the cat counts as uncloaked, which keeps Make from reading a null
        // Visual.
        var cloaked = user != null && user.Visual != null && user.IsActive(CharmID.Cloak);
        if (user != cat)
        {
            // The old cat gets its own materials back before the reference moves on, or it would
            // stay a ghost. This also clears ghosted, so a new cat that is already cloaked is
            // swapped further down in the same frame.
            Show(false);
            cat = user;
            renderers = null;
        }
        if (cloaked != ghosted)
            Show(cloaked);
    }

    /// <summary>
    /// Swaps the materials of the whole cat. The ghosts are made at the first call with true; a
    /// call with false before that changes nothing.
    /// </summary>
    void Show(bool on)
    {
        if (on && renderers == null)
            Make();
        if (renderers != null)
            for (var i = 0; i < renderers.Length; i++)
                renderers[i].Material = on ? ghost[i] : own[i];
        ghosted = on && renderers != null;
    }

    /// <summary>
    /// Must run while the cat wears its normal materials, because what it finds is recorded as own.
    /// Inactive renderers are included, so parts shown later are covered too.
    /// </summary>
    void Make()
    {
        renderers = cat.Visual.GetComponentsInChildren<MeshRenderer>(true);
        own = new Material[renderers.Length];
        ghost = new Material[renderers.Length];
        for (var i = 0; i < renderers.Length; i++)
        {
            own[i] = renderers[i].Material;
            // A clone, since the cat's material may be shared with other objects that must not
            // turn pale.
            var g = own[i].Clone(own[i].Name + " Ghost");
            var c = own[i].Color;
            // Pulls each colour towards pale blue while keeping a trace of the original: white
            // becomes (0.9, 0.95, 1) and black (0.55, 0.65, 0.85), both at 42% of their former
            // alpha.
            g.Color = new Color(0.55f + 0.35f * c.R, 0.65f + 0.3f * c.G, 0.85f + 0.15f * c.B, 0.42f * c.A);
            g.Emission = new Color(0.12f, 0.18f, 0.3f);
            g.Transparent = true;
            ghost[i] = g;
        }
    }
}

/// <summary>Keeps the shock burst on the user's cat.</summary>
public sealed class ShockFollower : Component
{
    /// <summary>
    /// Runs after the frame's Update calls, so it copies where the cat has got to. Without a user
    /// the burst stays at its last place.
    /// </summary>
    protected override void LateUpdate()
    {
        var user = GameManager.user;
        if (user != null)
            Transform.Position = user.Transform.Position;
    }
}
