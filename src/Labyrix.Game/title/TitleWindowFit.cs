using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// Keeps the title readable in any window shape: a tall window widens the camera's view so the
/// sign groups keep their width, and moves the 2D panels into the free band above or below the
/// signs, larger, since the canvas then has room across.
/// </summary>
public sealed class TitleWindowFit : Component
{
    /// <summary>Where a panel sits: anchor, pivot, position and a uniform scale.</summary>
    public readonly record struct Placement(Vector2 anchor, Vector2 pivot, Vector2 position, float scale);

    public const float WideAspect = 16f / 9f;
    const float MaxFieldOfView = 100f;

    public Camera Camera;
    /// <summary>Vertical field of view in a window at least <see cref="WideAspect"/> wide.</summary>
    public float FieldOfView = 52f;
    readonly List<(RectTransform rect, Placement wide, Placement tall)> panels = new();
    int width = -1, height = -1;

    /// <summary>A panel placed as built in a wide window and by <paramref name="tall"/> in a window taller than wide.</summary>
    public void Add(RectTransform rect, Placement tall)
    {
        var wide = new Placement(rect.AnchorMin, rect.Pivot, rect.AnchoredPosition, rect.Transform.LocalScale.X);
        panels.Add((rect, wide, tall));
        width = -1;
    }

    public bool Tall => Screen.Height > Screen.Width;

    protected override void Update()
    {
        if (Screen.Width == width && Screen.Height == height)
            return;
        width = Screen.Width;
        height = Screen.Height;
        if (Camera != null)
        {
            var aspect = width / (float)Math.Max(1, height);
            Camera.FieldOfView = aspect >= WideAspect ? FieldOfView
                : MathF.Min(2f * MathF.Atan(MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad) * WideAspect / aspect) * Mathx.Rad2Deg, MaxFieldOfView);
        }
        var tall = Tall;
        foreach (var (rect, wide, narrow) in panels)
        {
            var p = tall ? narrow : wide;
            rect.Place(p.anchor, p.pivot, p.position, rect.SizeDelta);
            rect.Transform.LocalScale = new Vector3(p.scale, p.scale, 1f);
        }
    }
}
