using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tilt;

/// <summary>The 3D pieces of the Tilt scene: item tokens, the gravity arrow, cloud layers, the ball.</summary>
public static class TiltContent
{
    /// <summary>Item atlas cell of each item number (index 0 unused).</summary>
    static readonly int[] ItemCells =
    {
        -1, 0, 1, 2, 3, 4, 5, 6, IconAtlases.ItemStop, IconAtlases.ItemJump, IconAtlases.ItemDollar,
    };

    static Material itemMaterial;

    /// <summary>One template per item number: a spinning token with its pick-up sound.</summary>
    public static Func<Transform, GameObject>[] ItemTemplates()
    {
        var t = new Func<Transform, GameObject>[11];
        for (var item = 1; item <= 10; item++)
        {
            var number = item;
            t[item] = parent =>
            {
                var gold = number <= 7;
                var token = ItemController.Create(parent, ItemCells[number], Vector3.Zero);
                token.GameObject.Name = "Item" + number;
                // seen from high above, a chunky spinning cube reads better than an upright card
                var body = token.Transform.GetChild(0);
                var r = body.GameObject.GetComponent<MeshRenderer>();
                r.Mesh = MeshFactory.UnitBox;
                r.Material = itemMaterial ??= new Material("TiltItems") { Texture = IconAtlases.Items, Emission = new Color(0.22f, 0.2f, 0.1f), Shininess = 0.6f };
                r.CastShadows = true;
                var size = gold && number >= 5 ? 0.46f : 0.38f;
                body.LocalScale = new Vector3(size);
                token.Audio = number == (int)GameManager.Item.Dollar ? Sounds.Dollar
                    : gold ? Sounds.PickUp(GameManager.GoldItemValues[number - 1])
                    : Sounds.Get("PowerUp");
                return token.GameObject;
            };
        }
        return t;
    }

    /// <summary>A flat arrow one unit long pointing along +Z, centred on its origin.</summary>
    public static Mesh ArrowMesh()
    {
        var v = new[]
        {
            // shaft
            new Vector3(-0.09f, 0, -0.5f), new Vector3(0.09f, 0, -0.5f), new Vector3(0.09f, 0, 0.1f), new Vector3(-0.09f, 0, 0.1f),
            // head
            new Vector3(-0.26f, 0, 0.1f), new Vector3(0.26f, 0, 0.1f), new Vector3(0, 0, 0.5f),
        };
        var mesh = new Mesh
        {
            Name = "Arrow",
            Vertices = v,
            Uv = v.Select(p => new Vector2(p.X + 0.5f, p.Z + 0.5f)).ToArray(),
            Triangles = new[] { 0, 3, 2, 0, 2, 1, 4, 6, 5 },
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public static GameObject BuildArrow()
    {
        var go = new GameObject("Arrow");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = ArrowMesh();
        r.Material = new Material("Arrow", ShaderKind.Unlit)
        {
            Color = new Color(1f, 0.85f, 0.2f, 0.7f),
            Transparent = true,
            DoubleSided = true,
        };
        r.CastShadows = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>A soft cloud texture that tiles.</summary>
    static Texture2D CloudTexture(int seed) => Textures.Generate("Clouds" + seed, 256, (u, v) =>
    {
        var n = Textures.Fbm(u, v, 4, 5, seed);
        var a = Textures.SmoothStep(0.45f, 0.75f, n);
        return new Color(1f, 1f, 1f, a * 0.85f);
    });

    /// <summary>Two cloud layers far under the maze; the manager places them and drifts the first.</summary>
    public static MeshRenderer[] BuildClouds()
    {
        var layers = new MeshRenderer[2];
        for (var i = 0; i < 2; i++)
        {
            var go = new GameObject("Clouds" + i);
            go.Transform.EulerAngles = new Vector3(90, 0, 0);
            go.Transform.LocalScale = new Vector3(400, 400, 1);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.UnitQuad;
            r.Material = new Material("Clouds" + i, ShaderKind.Unlit)
            {
                Texture = CloudTexture(11 + i),
                TextureScale = new Vector2(12, 12),
                Transparent = true,
                DoubleSided = true,
                Color = i == 0 ? Color.White : new Color(0.85f, 0.9f, 1f, 0.8f),
                RenderQueue = -1 - i,
            };
            r.CastShadows = false;
            r.ReceiveShadows = false;
            layers[i] = r;
        }
        return layers;
    }

    /// <summary>The ball: a unit sphere body and, under it, the model that carries the cat.</summary>
    public static PlayerController BuildBall()
    {
        var body = new GameObject("Ball");
        // woken by the scene once the manager (and its maze) exists
        body.SetActive(false);
        body.AddComponent<SphereCollider>().Radius = 0.5f;
        var rigid = body.AddComponent<RigidBody>();
        rigid.Mass = 1f;
        rigid.ContinuousCollision = true;
        rigid.Friction = 0.8f;
        // moved by the physics steps: drawn between them
        body.AddComponent<StepInterpolation>();
        var audio = body.AddComponent<AudioSource>();
        audio.IgnorePause = false;
        var model = new GameObject("Model", body.Transform);
        return model.AddComponent<PlayerController>();
    }
}
