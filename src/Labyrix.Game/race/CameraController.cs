using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// The race camera: follows the user's cat from above, rises under Sight, spins under Confuse,
/// and fits its viewport into the maze frame of the HUD.
/// </summary>
public sealed class CameraController : Component
{
    public const float Pitch = 65f, Height = 12f, ZOffset = -4f;

    Camera cam;

    /// <summary>Names of the layout rectangles that the viewport is fitted to.</summary>
    public RectTransform CanvasRect, FitRect, MazeFrameRect;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        FitScreen();
    }

    protected override void LateUpdate()
    {
        var user = GameManager.user;
        if (user == null)
        {
            // before the cats exist, look at the start of the maze
            var maze = GameManager.maze;
            if (maze != null)
                Transform.Position = new Vector3(maze.width / 2 + 0.5f, Height, 1.5f + ZOffset);
            return;
        }
        float pitch = Pitch, height = Height, z = ZOffset;
        var sight = user.Sight;
        if (sight != null && sight.Active)
        {
            var t = sight.time;
            if (t > sight.duration - 5f)
                t = (sight.duration - t) / 5f;
            else if (t > 1f)
                t = 1f;
            pitch = Pitch - 12f * t;
            height = Height + 9f * t;
            z = ZOffset - 6f * t;
        }
        var p = user.Transform.Position;
        Transform.Position = new Vector3(p.X, height, p.Z + z);
        var roll = 0f;
        if (user.AffectedBy(CharmID.Confuse))
        {
            var confuse = GameManager.instance?.RedCharms[(int)CharmID.Confuse];
            if (confuse != null)
                roll = (MathF.Sin(confuse.progress * MathF.PI + MathF.PI / 2f) - 1f) * 360f * 1.5f;
        }
        var yaw = Transform.EulerAngles.Y;
        Transform.EulerAngles = new Vector3(pitch, yaw, roll);
    }

    /// <summary>Fits the camera's viewport into the maze frame, which sits at the top of the centred fit area.</summary>
    public void FitScreen()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null || CanvasRect == null || FitRect == null || MazeFrameRect == null)
            return;
        var c = CanvasRect.Size;
        var f = FitRect.Size;
        var m = MazeFrameRect.Size;
        if (c.X <= 0 || c.Y <= 0)
            return;
        cam.Viewport = new Rect((c.X - f.X) * 0.5f / c.X, (f.Y - m.Y + (c.Y - f.Y) * 0.5f) / c.Y, m.X / c.X, m.Y / c.Y);
    }
}
