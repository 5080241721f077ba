using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// Keeps the runner in good view: the camera's rig swings round the drum's axis after the angle
/// at which the runner is seen, eased and within limits, so the floor round the runner is seen
/// from well above the walls wherever it is, yet a runner left behind still slides away down
/// the drum. In a narrow window the rig also draws back so the whole width of the field fits.
/// </summary>
public sealed class CameraFollow : Component
{
    /// <summary>The rig's pose with no swing: where it sits and what it looks at.</summary>
    public Vector3 Position, Target;
    /// <summary>The runner's angle (degrees, 0 on top of the drum) that needs no swing.</summary>
    public float Rest = -44f;
    public float MinSwing = -24f, MaxSwing = 62f;
    /// <summary>How fast the swing follows, per second.</summary>
    public float Ease = 2.2f;
    /// <summary>Narrowest aspect (width / height) that shows the field without drawing back.</summary>
    public float FitAspect = 1.05f;
    /// <summary>The fog's distances with no drawing back; they move back with the rig.</summary>
    public float FogStart, FogEnd;
    public float swing;
    bool placed;

    /// <summary>The swing, in degrees, that the runner's place asks for.</summary>
    public float Wanted()
    {
        var p = GameManager.instance?.player;
        if (p == null || p.fall)
            return swing;
        var seen = (p.row - GroundController.row) * 6f;
        return Math.Clamp(seen - Rest, MinSwing, MaxSwing);
    }

    protected override void LateUpdate()
    {
        var want = Wanted();
        swing = placed ? swing + (want - swing) * (1f - MathF.Exp(-Ease * Time.Delta)) : want;
        placed = true;
        Apply();
    }

    public void Apply()
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * Mathx.Deg2Rad);
        var eye = Vector3.Transform(Position, q);
        var target = Vector3.Transform(Target, q);
        var aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : FitAspect;
        var back = aspect < FitAspect ? FitAspect / aspect : 1f;
        eye = target + (eye - target) * back;
        if (FogEnd > 0f)
        {
            RenderSettings.FogStart = FogStart + (back - 1f) * 18f;
            RenderSettings.FogEnd = FogEnd + (back - 1f) * 18f;
        }
        Transform.Position = eye;
        // the rig's own up turns with the swing, so a view past straight down never flips round
        Transform.Rotation = q * MarathonScene.LookAt(Target - Position);
    }
}
