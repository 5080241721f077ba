using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// A floating "+n" cube reward: shown at a world position, it rises by a seventh of the canvas
/// height while fading out over one second, following that position on the screen. Game
/// managers keep a pool of them and take entries in turn (<see cref="Take"/>).
/// </summary>
public sealed class CubeRiserController : Component
{
    /// <summary>Index of the next pool entry to use, shared by every scene.</summary>
    public static int next;

    Label text;
    RectTransform rect;
    Color c;
    float start;
    Vector3 pos;
    Vector2 screensize;
    Camera cam;

    public Label Text => text;
    /// <summary>The colour the label fades from.</summary>
    public Color Colour => c;

    /// <summary>Shows a cube amount, coloured and sized by its value.</summary>
    public void Show(int value, Vector3 position)
    {
        Setup(position);
        c = ValueColour(value);
        text.Text = PlusText(value);
        text.FontSize = FontSizeFor(value);
        Place(0f);
    }

    /// <summary>Shows a green message of the given font size.</summary>
    public void Show(string info, Vector3 position, float size)
    {
        Setup(position);
        c = Color.Green;
        text.Text = info;
        text.FontSize = size;
        Place(0f);
    }

    // the few amounts a game shows over and over are formatted once
    static readonly Dictionary<int, string> plusTexts = new();

    /// <summary>"+n" for an amount, kept for the next time the same amount rises.</summary>
    public static string PlusText(int value)
    {
        if (!plusTexts.TryGetValue(value, out var s))
        {
            s = "+" + value.ToString("D", CultureInfo.InvariantCulture);
            if (plusTexts.Count < 4096)
                plusTexts[value] = s;
        }
        return s;
    }

    /// <summary>Game time since the riser was shown.</summary>
    public float Age() => Time.Now - start;

    /// <summary>The colour of the denomination nearest to a cube amount (by 2·log10, halves to even).</summary>
    public static Color ValueColour(int value)
    {
        var index = value > 0 ? Mathx.RoundToInt(2f * MathF.Log10(value)) : 0;
        return CubeColour.Colour[Math.Clamp(index, 0, CubeColour.Colour.Length - 1)].ToColor();
    }

    /// <summary>Font size of an amount's label: log10(value·20)·8 + 40.</summary>
    public static float FontSizeFor(int value) => value > 0 ? MathF.Log10(value * 20f) * 8f + 40f : 40f;

    /// <summary>The pool entry at <see cref="next"/>, advancing it and wrapping at the pool's end.</summary>
    public static CubeRiserController Take(CubeRiserController[] pool)
    {
        if (next < 0 || next >= pool.Length)
            next = 0;
        var riser = pool[next];
        next++;
        if (next >= pool.Length)
            next = 0;
        return riser;
    }

    void Setup(Vector3 position)
    {
        text ??= GetComponent<Label>();
        rect ??= GetComponent<RectTransform>();
        pos = position;
        screensize = Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Size ?? Canvas.Size;
        cam = Camera.Main;
        start = Time.Now;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        var t = Time.Now - start;
        if (t < 1f)
            Place(t);
        else
            GameObject.SetActive(false);
    }

    void Place(float t)
    {
        var s = cam != null ? cam.WorldToScreenPoint(pos) : new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        rect.LocalPosition = new Vector2(
            screensize.X * (s.X / Screen.Width - 0.5f),
            screensize.Y * (s.Y / Screen.Height - 0.5f) + screensize.Y / 7f * t);
        text.Color = c.WithAlpha(1f - t);
    }

    /// <summary>Builds a pool of inactive risers under a canvas.</summary>
    public static CubeRiserController[] CreatePool(Transform canvas, int size = 8)
    {
        var pool = new CubeRiserController[size];
        for (var i = 0; i < size; i++)
        {
            var go = new GameObject("CubeRiser" + i.ToString(CultureInfo.InvariantCulture), canvas);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 140));
            var label = go.AddComponent<Label>();
            label.Bold = true;
            label.Outline = 4f;
            label.OutlineColor = new Color(0.08f, 0.06f, 0.16f, 0.85f);
            label.WordWrap = false;
            label.Alignment = TextAnchor.MiddleCenter;
            pool[i] = go.AddComponent<CubeRiserController>();
            go.SetActive(false);
        }
        return pool;
    }
}
