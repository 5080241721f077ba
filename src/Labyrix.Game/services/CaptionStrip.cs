using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Draws <see cref="Captions"/> low in the middle of the screen: white outlined text on a dark,
/// nearly opaque band, readable over any maze and in every look. A caption fades out over its
/// last half second, or simply goes with reduced motion.
/// </summary>
public sealed class CaptionStrip : Component
{
    const float LineHeight = 62f, FadeTime = 0.5f;
    readonly Label[] labels = new Label[Captions.MaxLines];
    readonly Image[] bands = new Image[Captions.MaxLines];
    readonly CanvasGroup[] groups = new CanvasGroup[Captions.MaxLines];
    int shownVersion = -1;

    /// <summary>Builds the strip on a canvas of its own, over the scene's HUD.</summary>
    public static CaptionStrip Create(float bottom = 250f)
    {
        Captions.Clear();
        var canvas = Canvas.Create("CaptionCanvas", 15);
        var root = UiKit.Rect(canvas.Transform, "Captions", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(1400, LineHeight * Captions.MaxLines));
        var strip = root.GameObject.AddComponent<CaptionStrip>();
        for (var i = 0; i < Captions.MaxLines; i++)
        {
            // the newest line at the bottom
            var y = i * LineHeight;
            var band = UiKit.Panel(root.Transform, "Caption" + i, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(1000, LineHeight - 8), new Color(0.02f, 0.02f, 0.06f, 0.88f), 18);
            band.RaycastTarget = false;
            var label = UiKit.Label(band.Transform, "Text", "", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(980, LineHeight - 10), 36, Color.White, outline: 2.5f);
            label.Markup = false;
            label.WordWrap = false;
            label.AutoShrink = true;
            strip.bands[i] = band;
            strip.labels[i] = label;
            strip.groups[i] = band.GameObject.AddComponent<CanvasGroup>();
            band.GameObject.SetActive(false);
        }
        return strip;
    }

    protected override void LateUpdate()
    {
        Captions.Expire();
        var n = Captions.Count;
        if (shownVersion != Captions.Version)
        {
            shownVersion = Captions.Version;
            for (var i = 0; i < labels.Length; i++)
            {
                // line 0 (the bottom) shows the newest caption
                var k = n - 1 - i;
                var on = k >= 0;
                if (on)
                    labels[i].Text = Captions.Text(k);
                if (bands[i].GameObject.ActiveSelf != on)
                    bands[i].GameObject.SetActive(on);
            }
        }
        var now = Time.Real;
        var still = Accessibility.ReducedMotion;
        for (var i = 0; i < n && i < groups.Length; i++)
        {
            var left = Captions.Until(n - 1 - i) - now;
            groups[i].Alpha = still ? 1f : Math.Clamp(left / FadeTime, 0f, 1f);
        }
    }
}
