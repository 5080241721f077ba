/*
 * Draws a level number from one word quad and three digit quads, each showing a prepainted glyph
 * texture. Awake makes sure the shared materials exist and lays out the quads; Show then picks a
 * material for each digit, and SetAlpha changes only the opacity. Colour and alpha are written
 * into static materials, so all instances show the latest tint.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// The 3D text of the level marker, "Level" and up to three digits, drawn as quads of painted
/// glyph textures; changing the number or its colour allocates nothing.
/// </summary>
public sealed class LevelText : Component
{
    static Material word;
    static Material[] digits;
    readonly MeshRenderer[] digitQuads = new MeshRenderer[3];
    Color colour = Color.White;
    float alpha = 1f;

    static Texture2D Glyph(string text, int w, int h)
    {
        var tex = new Texture2D(w, h) { Name = "Glyph " + text };
        Lettering.Paint(tex, new[] { (text, h * 0.8f, Color.White) }, new Color(0.1f, 0.06f, 0.2f, 0.95f), 5f);
        tex.Apply();
        return tex;
    }

    static void Prepare()
    {
        // The word material doubles as the flag that the shared set exists, so later instances
        // reuse it instead of painting the glyphs again.
        if (word != null)
            return;
        word = new Material("LevelWord", ShaderKind.Unlit) { Texture = Glyph("LEVEL", 320, 96), Transparent = true, DoubleSided = true, RenderQueue = 2 };
        digits = new Material[10];
        for (var i = 0; i < 10; i++)
            digits[i] = new Material("LevelDigit" + i, ShaderKind.Unlit)
            {
                Texture = Glyph(((char)('0' + i)).ToString(), 64, 96),
                Transparent = true,
                DoubleSided = true,
                RenderQueue = 2,
            };
    }

    static MeshRenderer Quad(Transform parent, string name, Vector3 centre, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = centre;
        go.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.UnitQuad;
        r.CastShadows = false;
        return r;
    }

    protected override void Awake()
    {
        Prepare();
        Transform.LocalPosition = new Vector3(0, 0.55f, -0.02f);
        Quad(Transform, "Word", new Vector3(-1.0f, 0, 0), new Vector2(2.7f, 0.8f)).Material = word;
        for (var i = 0; i < 3; i++)
            digitQuads[i] = Quad(Transform, "Digit" + i, new Vector3(0.75f + 0.55f * i, 0, 0), new Vector2(0.55f, 0.8f));
    }

    /// <summary>Shows a level number in a colour.</summary>
    public void Show(int level, Color c)
    {
        colour = c;
        alpha = 1f;
        // There are only three digit quads, so the number is held to 0..999; 0 still shows one
        // digit.
        var n = Math.Clamp(level, 0, 999);
        var count = n >= 100 ? 3 : n >= 10 ? 2 : 1;
        for (var i = 0; i < 3; i++)
        {
            var q = digitQuads[i];
            if (q == null)
                continue;
            q.GameObject.SetActive(i < count);
            if (i >= count)
                continue;
            // p is the place value of digit i, counted from the left. For 42, count is 2: i = 0
            // gives p = 10 and 42 / 10 % 10 = 4; i = 1 gives p = 1 and 42 % 10 = 2.
            var p = 1;
            for (var k = 0; k < count - 1 - i; k++)
                p *= 10;
            q.Material = digits[n / p % 10];
        }
        Tint();
    }

    public void SetAlpha(float a)
    {
        alpha = a;
        Tint();
    }

    void Tint()
    {
        if (word == null)
            return;
        // The word stays white and takes only the alpha. All ten digits are tinted, so whichever
        // ones Show assigns next already carry the current colour.
        word.Color = Color.White.WithAlpha(alpha);
        for (var i = 0; i < digits.Length; i++)
            digits[i].Color = colour.WithAlpha(alpha);
    }
}
