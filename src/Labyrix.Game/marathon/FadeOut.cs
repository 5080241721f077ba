using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// An overlay that shows for 5 s, then fades out over 3 s and switches itself off. While
/// <see cref="Hold"/> says so it stays at full strength and its 5 s have not begun.
/// </summary>
public sealed class FadeOut : Component
{
    public float time;
    public Func<bool> Hold;
    public Transform trans;
    /// <summary>The overlay's images (sprites and raw textures alike).</summary>
    public Graphic[] images = Array.Empty<Graphic>();
    public Label text;
    Color[] colours = Array.Empty<Color>();
    Color textColour;

    protected override void Start()
    {
        time = Time.Now;
        trans = Transform;
        images = Array.FindAll(GameObject.GetComponentsInChildren<Graphic>(true), g => g is Image || g is RawImage);
        text = GameObject.GetComponentInChildren<Label>(true);
        colours = new Color[images.Length];
        for (var i = 0; i < images.Length; i++)
            colours[i] = images[i].Color;
        if (text != null)
            textColour = text.Color;
    }

    protected override void Update()
    {
        if (Hold != null && Hold())
            time = Time.Now;
        var t = Time.Now - time;
        if (t <= 5f)
            return;
        var a = 1f - (t - 5f) / 3f;
        if (a < 0f)
        {
            GameObject.SetActive(false);
            return;
        }
        // scaled from each one's own alpha, so a see-through panel does not turn solid as it starts to fade
        for (var i = 0; i < images.Length; i++)
            images[i].Color = colours[i].WithAlpha(colours[i].A * a);
        if (text != null)
            text.Color = textColour.WithAlpha(textColour.A * a);
    }
}
