using System.Collections;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The full-screen black fade that opens and closes every scene. Active only while fading in;
/// after a fade-out it stays opaque (and catches the pointer) until the scene changes.
/// Alpha steps by the real frame time, so a fade also runs while the game is paused.
/// </summary>
public sealed class Fader : Component
{
    /// <summary>Length of a fade in seconds.</summary>
    public const float FadeTime = 0.3f;

    Image image;
    Routine routine;

    public Image Image => image ??= GetComponent<Image>();

    /// <summary>Fades from black to the scene, then deactivates the fader.</summary>
    public void FadeIn() => FadeIn(1f);

    /// <summary>Fades in from the given darkness (1 is black).</summary>
    public void FadeIn(float from)
    {
        GameObject.SetActive(true);
        Enabled = true;
        routine?.Stop();
        routine = StartRoutine(FadeInSteps(from));
    }

    /// <summary>Fades to opaque black, then calls done (may be null).</summary>
    public void FadeOut(Action done)
    {
        GameObject.SetActive(true);
        Enabled = true;
        routine?.Stop();
        routine = StartRoutine(FadeOutSteps(done));
    }

    IEnumerator FadeInSteps(float from)
    {
        var a = from;
        while (a > 0f)
        {
            Image.Color = new Color(0, 0, 0, a);
            a -= Time.RealDelta / FadeTime;
            yield return null;
        }
        GameObject.SetActive(false);
    }

    IEnumerator FadeOutSteps(Action done)
    {
        var a = 0f;
        while (a < 1f)
        {
            Image.Color = new Color(0, 0, 0, a);
            a += Time.RealDelta / FadeTime;
            yield return null;
        }
        Image.Color = Color.Black;
        Enabled = false;
        done?.Invoke();
    }

    /// <summary>
    /// Builds an opaque black fader stretched over a canvas; with no canvas given it gets its
    /// own, drawn above every other (sort order 1000).
    /// </summary>
    public static Fader Create(Transform canvas = null)
    {
        canvas ??= Canvas.Create("FaderCanvas", 1000).Transform;
        var go = new GameObject("Fader", canvas);
        go.AddComponent<RectTransform>().Stretch();
        var img = go.AddComponent<Image>();
        img.Color = Color.Black;
        return go.AddComponent<Fader>();
    }
}
