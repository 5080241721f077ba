/*
 * Jolts the camera for half a second, then restores its position. Play stamps the start, and
 * LateUpdate draws a shrinking random offset from rest each frame.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>A short jolt of the camera about its resting place (the blast of a bomb).</summary>
public sealed class CameraShake : Component
{
    public const float Duration = 0.5f;
    public float Strength = 0.35f;
    Vector3 rest;
    float start = -100f;
    bool shaking;

    protected override void Start() => rest = Transform.LocalPosition;

    public bool Shaking => shaking;

    public void Play()
    {
        if (Accessibility.ReducedMotion)
            return;
        // A second Play mid-jolt keeps the old rest; reading the displaced position would leave
        // the camera off-centre afterwards.
        if (!shaking)
            rest = Transform.LocalPosition;
        start = Time.Now;
        shaking = true;
    }

    protected override void LateUpdate()
    {
        if (!shaking)
            return;
        var t = Time.Now - start;
        if (t >= Duration)
        {
            shaking = false;
            Transform.LocalPosition = rest;
            return;
        }
        // The reach falls linearly: 0.35 at first, 0.175 after 0.25 s.
        var a = Strength * (1f - t / Duration);
        Transform.LocalPosition = rest + new Vector3(CosmeticRandom.Range(-a, a), CosmeticRandom.Range(-a, a), 0);
    }
}
