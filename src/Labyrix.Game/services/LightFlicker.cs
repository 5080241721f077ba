using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Makes a light flash now and then: it charges quickly towards <see cref="MaxIntensity"/> and
/// decays towards <see cref="MinIntensity"/>. Exists only at the lowest quality level.
/// </summary>
public sealed class LightFlicker : Component
{
    float next;
    Light alight;
    bool charge;
    // a private stream, so flashes never shift the game's shared random draws
    uint seed = 0x9E3779B9u;

    /// <summary>Shortest seconds between flashes.</summary>
    public float MinFlashRate { get; set; } = 2f;
    /// <summary>Longest seconds between flashes.</summary>
    public float MaxFlashRate { get; set; } = 6f;
    /// <summary>Fraction per frame by which a flash rises towards the maximum.</summary>
    public float ChargeRate { get; set; } = 0.35f;
    /// <summary>Fraction per frame by which the light sinks towards the minimum.</summary>
    public float DecayRate { get; set; } = 0.08f;
    public float MaxIntensity { get; set; } = 2f;
    public float MinIntensity { get; set; } = 0.3f;

    protected override void Start()
    {
        alight = GetComponent<Light>();
        charge = false;
        // the game clock counts from the game's start, not the scene's
        next = Time.Now + MinFlashRate;
        if (QualitySettings.Level != 0)
            GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (alight == null)
            return;
        var i = alight.Intensity;
        if (Time.Now > next)
        {
            charge = true;
            next += MinFlashRate + (MaxFlashRate - MinFlashRate) * Next01();
        }
        if (charge)
        {
            // reduced motion: a third of the flash
            var max = Accessibility.ReducedMotion ? MinIntensity + (MaxIntensity - MinIntensity) / 3f : MaxIntensity;
            i = i * (1f - ChargeRate) + ChargeRate * max;
            if (i > 0.95f * max)
            {
                i = max;
                charge = false;
            }
        }
        else
            i = MathF.Max(MinIntensity, i * (1f - DecayRate) + DecayRate * MinIntensity);
        alight.Intensity = i;
    }

    float Next01()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / 16777215f;
    }
}
