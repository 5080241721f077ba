using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>The 3D pieces of the Marathon scene: item blocks, the level marker, the shattering blocks, the runner and the kitten.</summary>
public static class MarathonContent
{
    static Material itemMaterial, goldWallMaterial, dollarWallMaterial, exitMaterial;
    static readonly Dictionary<int, Mesh> cellCubes = new();

    static Material ItemMaterial => itemMaterial ??= new Material("MarathonItems")
    {
        Texture = IconAtlases.Items,
        Emission = new Color(0.25f, 0.22f, 0.12f),
        Shininess = 0.6f,
    };

    // one shared cube per atlas cell: tokens made from it never copy a mesh of their own
    static Mesh CellCube(int cell)
    {
        lock (cellCubes)
        {
            if (!cellCubes.TryGetValue(cell, out var m))
                cellCubes[cell] = m = ItemController.RemapToCell(MeshFactory.UnitBox, cell);
            return m;
        }
    }

    /// <summary>A block holding a spinning token cube of an atlas cell, with its pick-up sound.</summary>
    public static GameObject Token(Transform parent, string name, int cell, float size, AudioClip sound, bool inactive = true)
    {
        var go = new GameObject(name, parent);
        if (inactive)
            go.SetActive(false);
        go.AddComponent<BlockController>();
        var token = new GameObject("Token", go.Transform);
        var item = token.AddComponent<ItemController>();
        item.TextureIndex = cell;
        item.Audio = sound;
        // the token's first child carries no renderer, so the item keeps the shared cube
        var pivot = new GameObject("Pivot", token.Transform);
        pivot.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
        var body = new GameObject("Cube", pivot.Transform);
        body.Transform.LocalScale = new Vector3(size);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = CellCube(cell);
        r.Material = ItemMaterial;
        return go;
    }

    public static GameObject Gold(Transform parent, int valueIndex) =>
        Token(parent, "Gold" + GameManager.GoldItemValues[valueIndex], IconAtlases.ItemCube(valueIndex),
            valueIndex >= 3 ? 0.55f : 0.34f + 0.04f * valueIndex, Sounds.PickUp(GameManager.GoldItemValues[valueIndex]));

    /// <summary>A one-cell wall block in a material of its own (gold and dollar walls).</summary>
    public static BlockController SpecialWall(Transform parent, string name, Material m)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = GameManager.WallMesh(1);
        r.Material = m;
        return go.AddComponent<BlockController>();
    }

    public static Material GoldWallMaterial => goldWallMaterial ??= new Material("GoldWall")
    {
        Texture = MazeThemes.ThemeTexture("Candy", "Walls"),
        TextureScale = new Vector2(10, 1),
        Color = new Color(1f, 0.82f, 0.3f),
        Emission = new Color(0.35f, 0.25f, 0.02f),
        Shininess = 0.8f,
    };

    public static Material DollarWallMaterial => dollarWallMaterial ??= new Material("DollarWall")
    {
        Texture = MazeThemes.ThemeTexture("Candy", "Walls"),
        TextureScale = new Vector2(10, 1),
        Color = new Color(0.45f, 0.95f, 0.5f),
        Emission = new Color(0.05f, 0.25f, 0.05f),
        Shininess = 0.6f,
    };

    /// <summary>A training exit: a glowing gate token in the hole of a wall row.</summary>
    public static BlockController Exit(Transform parent, int i)
    {
        var go = Token(parent, "Exit" + i, IconAtlases.ItemStar, 0.5f, Sounds.Get("PowerUp"));
        var glow = new GameObject("Glow", go.Transform);
        glow.Transform.LocalPosition = new Vector3(0, -0.47f, 0);
        glow.Transform.LocalScale = new Vector3(0.95f, 1f, 0.95f);
        var r = glow.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.UnitQuad;
        r.Material = exitMaterial ??= new Material("Exit", ShaderKind.Unlit) { Color = new Color(0.3f, 1f, 0.45f, 0.75f), Transparent = true, DoubleSided = true };
        glow.Transform.LocalRotation = Mathx.Euler(90, 0, 0);
        r.CastShadows = false;
        return go.GetComponent<BlockController>();
    }

    /// <summary>A cat model under a block: the runner (with a shadowless roll) or the kitten.</summary>
    public static GameObject Cat(Transform parent, string name, CatProfile profile, float scale)
    {
        var go = new GameObject(name, parent);
        var visual = CatModels.Build(go.Transform, profile);
        visual.Transform.LocalScale = new Vector3(scale);
        return go;
    }

    /// <summary>The level marker: a banner standing on its row with "Level" and the number of the level that begins there.</summary>
    public static GameObject LevelMarker(Transform parent)
    {
        var go = new GameObject("BlockLevel", parent);
        go.SetActive(false);
        var band = new GameObject("Band", go.Transform);
        var r = band.AddComponent<MeshRenderer>();
        r.Mesh = BandMesh();
        r.Material = new Material("LevelBand", ShaderKind.Unlit)
        {
            Texture = StripeTexture(),
            TextureScale = new Vector2(5, 1),
            Transparent = true,
            DoubleSided = true,
            Color = new Color(1f, 1f, 1f, 0.8f),
        };
        r.CastShadows = false;
        var text = new GameObject("Text", band.Transform);
        text.AddComponent<LevelText>();
        return go;
    }

    // an upright banner across the field; the manager keeps it level in the world, facing the camera
    static Mesh BandMesh()
    {
        var v = new[]
        {
            new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), new Vector3(5f, 1.1f, 0f), new Vector3(-5f, 1.1f, 0f),
        };
        var mesh = new Mesh
        {
            Name = "LevelBand",
            Vertices = v,
            Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static Texture2D StripeTexture() => Textures.Generate("LevelStripes", 64, (u, v) =>
    {
        var s = Mathx.Repeat(u * 2f + v, 1f) < 0.5f;
        return s ? new Color(1f, 1f, 1f, 0.9f) : new Color(1f, 0.85f, 0.3f, 0.55f);
    });

    /// <summary>A shattering block: eight half-size pieces, each with a physics body, inactive until a blast.</summary>
    public static ExplodingBlock Shatter(Transform parent, int i)
    {
        var go = new GameObject("Broken" + i, parent);
        go.SetActive(false);
        for (var k = 0; k < 8; k++)
        {
            var piece = new GameObject("Piece" + k, go.Transform);
            piece.Transform.LocalScale = new Vector3(0.5f);
            var r = piece.AddComponent<MeshRenderer>();
            r.CastShadows = true;
            piece.AddComponent<BoxCollider>().Size = Vector3.One;
            var body = piece.AddComponent<RigidBody>();
            body.Mass = 0.2f;
            body.CanSleep = false;
            body.Restitution = 0.3f;
        }
        return go.AddComponent<ExplodingBlock>();
    }
}
