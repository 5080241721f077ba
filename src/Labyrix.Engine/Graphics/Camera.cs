using System.Numerics;

namespace Labyrix.Engine;

public enum CameraClear { Color, Sky, DepthOnly, Nothing }

/// <summary>
/// A view of the scene. It looks along its object's forward axis (+Z) with Y up. The viewport is
/// a normalised rectangle of the screen (origin bottom-left); a camera with a target texture
/// draws into that texture instead. Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public float Depth { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.Color;
    public Color Background { get; set; } = Color.Black;
    public RenderTexture TargetTexture { get; set; }
    /// <summary>Layers drawn: bit n for layer n.</summary>
    public int CullingMask { get; set; } = ~0;
    public bool DrawsUI { get; set; } = true;

    /// <summary>Raised after the camera has drawn its picture.</summary>
    public event Action<Camera> Rendered;

    internal void RaiseRendered() => Rendered?.Invoke(this);

    /// <summary>The scene's main camera: the first active one tagged "MainCamera".</summary>
    public static Camera Main
    {
        get
        {
            var scene = SceneManager.ActiveScene;
            var list = scene.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Camera c && c.IsActiveAndEnabled && c.GameObject.Tag == "MainCamera")
                    return c;
            return null;
        }
    }

    /// <summary>Pixel rectangle of the viewport on the screen or target.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width;
            float h = TargetTexture?.Height ?? Screen.Height;
            var v = Viewport;
            var x0 = Math.Clamp(v.X, 0f, 1f);
            var y0 = Math.Clamp(v.Y, 0f, 1f);
            var x1 = Math.Clamp(v.X + v.Width, 0f, 1f);
            var y1 = Math.Clamp(v.Y + v.Height, 0f, 1f);
            return new Rect(x0 * w, y0 * h, MathF.Max(1, (x1 - x0) * w), MathF.Max(1, (y1 - y0) * h));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    /// <summary>World to camera space (row vectors): camera at the origin looking along +Z.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Projects a world point: x, y in screen pixels (origin bottom-left), z the depth in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        var r = PixelRect;
        float nx, ny;
        if (Orthographic)
        {
            nx = c.X / (OrthographicSize * Aspect);
            ny = c.Y / OrthographicSize;
        }
        else
        {
            var f = 1f / MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
            var z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            nx = c.X * f / (Aspect * z);
            ny = c.Y * f / z;
        }
        return new Vector3(r.X + (nx + 1f) * 0.5f * r.Width, r.Y + (ny + 1f) * 0.5f * r.Height, c.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        var nx = (screen.X - r.X) / r.Width * 2f - 1f;
        var ny = (screen.Y - r.Y) / r.Height * 2f - 1f;
        var t = Transform;
        var rot = t.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0);
            return new Ray(t.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var tan = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        var dir = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        return new Ray(t.Position, Vector3.Transform(dir, rot));
    }

    /// <summary>The height of the box's bounding sphere on screen, as a fraction of the view's height.</summary>
    public float ScreenHeight(Bounds box)
    {
        var diameter = 2f * box.Extents.Length();
        if (Orthographic)
            return diameter / (2f * MathF.Max(OrthographicSize, 1e-4f));
        var depth = Vector3.Transform(box.Center, WorldToCamera).Z;
        var tanY = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        return depth <= 1e-4f ? float.PositiveInfinity : diameter / (2f * depth * tanY);
    }

    /// <summary>True when any part of the world box may lie inside the view.</summary>
    public bool IsVisible(Bounds box)
    {
        // the box in camera space, as an axis-aligned box around the rotated one
        var b = box.Transformed(WorldToCamera);
        var min = b.Min;
        var max = b.Max;
        if (max.Z < Near || min.Z > Far)
            return false;
        if (Orthographic)
        {
            var hw = OrthographicSize * Aspect;
            return max.X >= -hw && min.X <= hw && max.Y >= -OrthographicSize && min.Y <= OrthographicSize;
        }
        var tanY = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        var tanX = tanY * Aspect;
        // planes x = ±tanX z and y = ±tanY z; a box is outside when all of it lies beyond one plane
        var zFar = MathF.Max(max.Z, Near);
        if (min.X > tanX * zFar || max.X < -tanX * zFar)
            return false;
        if (min.Y > tanY * zFar || max.Y < -tanY * zFar)
            return false;
        return true;
    }
}
