using Labyrix.Engine;

namespace Labyrix;

/// <summary>The kind of pattern a coat texture is painted with.</summary>
public enum CoatPattern
{
    /// <summary>Stripes over the back and forehead, a lighter belly.</summary>
    Tabby,
    /// <summary>Black with a white bib, muzzle, belly and paws.</summary>
    Tuxedo,
    /// <summary>White with large orange and black patches.</summary>
    Calico,
    /// <summary>One colour with faint ticking and a lighter belly.</summary>
    Solid,
    /// <summary>Cream body with dark face mask, ears, paws and tail.</summary>
    Siamese,
    /// <summary>Dark spots and rosettes on a warm ground.</summary>
    Spotted,
    /// <summary>Coloured top over a white underside with a wavy edge.</summary>
    Bicolour,
    /// <summary>Black and striped ginger patches, a face split down the nose, cream muzzle, bib and paws.</summary>
    Tortie,
}

/// <summary>Colours and pattern of a cat's fur.</summary>
/// <param name="Primary">main fur colour</param>
/// <param name="Secondary">stripes, spots, points or the second patch colour</param>
/// <param name="Accent">belly, bib and the third patch colour</param>
public sealed record CatCoat(CoatPattern Pattern, Color Primary, Color Secondary, Color Accent);

/// <summary>Voice of a cat for its synthesised meows and yells.</summary>
/// <param name="Pitch">fundamental of a plain meow in Hz (kittens ~700, big cats ~380)</param>
/// <param name="Formant">formant scale: above 1 a smaller, brighter head; below 1 a bigger, rounder one</param>
/// <param name="Rasp">breath and roughness, 0..1</param>
/// <param name="Vibrato">vibrato depth in semitones</param>
/// <param name="Length">duration scale of every call</param>
public sealed record CatVoice(float Pitch, float Formant, float Rasp, float Vibrato, float Length);

/// <summary>
/// One entry of a cat's charm allowance: offsets added to the charm's base count, duration and
/// recharge, and immunity to the same charm cast by others.
/// </summary>
public sealed record CharmGrant(CharmID Id, int Count = 0, int Duration = 0, int Recharge = 0, bool Immune = false);

/// <summary>Everything that makes one avatar: looks, voice, speed and charms.</summary>
public sealed record CatProfile
{
    public string Name { get; init; } = "";
    /// <summary>One sentence shown on the avatar carousel.</summary>
    public string Description { get; init; } = "";
    public CatCoat Coat { get; init; }
    public Color EyeColor { get; init; } = new(0.55f, 0.8f, 0.2f);
    /// <summary>Colour of the right eye; odd-eyed cats set it apart from <see cref="EyeColor"/>.</summary>
    public Color? RightEyeColor { get; init; }
    /// <summary>Speed factor of the race cat, 1 is the standard speed.</summary>
    public float Velocity { get; init; } = 1f;
    /// <summary>The cat is a rounded cube that bobs while it rolls.</summary>
    public bool Cube { get; init; }
    public CatVoice Voice { get; init; } = new(520, 1f, 0.2f, 0.3f, 1f);
    public IReadOnlyList<CharmGrant> Charms { get; init; } = Array.Empty<CharmGrant>();
    /// <summary>Seed of the coat's random pattern.</summary>
    public int Seed { get; init; }

    public Color RightEye => RightEyeColor ?? EyeColor;

    public override string ToString() => Name;
}

/// <summary>
/// The avatar catalogue: every cat a player can pick, in carousel order. Each has its own coat,
/// eyes, voice, speed and charm allowance; faster cats carry fewer charms.
/// </summary>
public static class Avatars
{
    /// <summary>The default race avatar.</summary>
    public const string DefaultRace = "Sunova Beach";
    /// <summary>The default hide-and-seek avatar.</summary>
    public const string DefaultHideAndSeek = "Ginger";

    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>All avatars, in carousel order.</summary>
    public static readonly IReadOnlyList<CatProfile> All = new[]
    {
        new CatProfile
        {
            Name = "Sunova Beach",
            Description = "A sun-kissed surfer cat who rides every corridor like a wave.",
            Coat = new CatCoat(CoatPattern.Bicolour, Rgb(240, 178, 82), Rgb(222, 140, 60), Rgb(255, 248, 236)),
            EyeColor = Rgb(70, 170, 240),
            Velocity = 1.0f,
            Voice = new CatVoice(560, 1.05f, 0.12f, 0.35f, 1f),
            Charms = new[] { new CharmGrant(CharmID.Speed), new CharmGrant(CharmID.Teleport), new CharmGrant(CharmID.Flood, Immune: true) },
            Seed = 11,
        },
        new CatProfile
        {
            Name = "Ginger",
            Description = "A cheeky ginger tabby who knows every shortcut by smell.",
            Coat = new CatCoat(CoatPattern.Tabby, Rgb(242, 142, 50), Rgb(186, 84, 24), Rgb(255, 226, 180)),
            EyeColor = Rgb(120, 200, 60),
            Velocity = 1.0f,
            Voice = new CatVoice(600, 1.1f, 0.15f, 0.3f, 0.95f),
            Charms = new[] { new CharmGrant(CharmID.Speed), new CharmGrant(CharmID.Prescience), new CharmGrant(CharmID.Slow) },
            Seed = 23,
        },
        new CatProfile
        {
            Name = "Dash",
            Description = "A spotted sprinter who was bored the moment the race began.",
            Coat = new CatCoat(CoatPattern.Spotted, Rgb(226, 176, 104), Rgb(92, 56, 30), Rgb(252, 238, 214)),
            EyeColor = Rgb(150, 210, 70),
            Velocity = 1.14f,
            Voice = new CatVoice(640, 1.15f, 0.1f, 0.2f, 0.8f),
            Charms = new[] { new CharmGrant(CharmID.Speed, Count: 2, Duration: 2), new CharmGrant(CharmID.Slow, Recharge: -5) },
            Seed = 37,
        },
        new CatProfile
        {
            Name = "Smokey",
            Description = "A grey shadow: now you see her, now you only smell her.",
            Coat = new CatCoat(CoatPattern.Solid, Rgb(138, 146, 164), Rgb(96, 104, 122), Rgb(206, 212, 224)),
            EyeColor = Rgb(236, 150, 50),
            Velocity = 1.05f,
            Voice = new CatVoice(500, 0.95f, 0.35f, 0.25f, 1.05f),
            Charms = new[] { new CharmGrant(CharmID.Cloak, Count: 1, Duration: 4), new CharmGrant(CharmID.Fumes, Immune: true) },
            Seed = 41,
        },
        new CatProfile
        {
            Name = "Professor Tux",
            Description = "A dapper tuxedo cat who solved the maze before it was built.",
            Coat = new CatCoat(CoatPattern.Tuxedo, Rgb(34, 34, 42), Rgb(20, 20, 26), Rgb(250, 250, 250)),
            EyeColor = Rgb(250, 206, 40),
            Velocity = 0.95f,
            Voice = new CatVoice(440, 0.9f, 0.15f, 0.2f, 1.15f),
            Charms = new[] { new CharmGrant(CharmID.Prescience, Count: 1), new CharmGrant(CharmID.Sight, Duration: 4), new CharmGrant(CharmID.Blind, Immune: true) },
            Seed = 53,
        },
        new CatProfile
        {
            Name = "Lucky Patches",
            Description = "A calico with a four-leaf clover tucked behind each ear.",
            Coat = new CatCoat(CoatPattern.Calico, Rgb(236, 138, 48), Rgb(48, 40, 38), Rgb(252, 250, 244)),
            EyeColor = Rgb(100, 190, 120),
            Velocity = 0.97f,
            Voice = new CatVoice(620, 1.1f, 0.1f, 0.45f, 1f),
            Charms = new[] { new CharmGrant(CharmID.Teleport, Count: 1), new CharmGrant(CharmID.Auto, Duration: 3), new CharmGrant(CharmID.Confuse) },
            Seed = 67,
        },
        new CatProfile
        {
            Name = "Mochi",
            Description = "A Siamese weather witch who packs rain boots and a scarf.",
            Coat = new CatCoat(CoatPattern.Siamese, Rgb(246, 232, 210), Rgb(84, 60, 50), Rgb(255, 250, 240)),
            EyeColor = Rgb(60, 140, 240),
            Velocity = 0.96f,
            Voice = new CatVoice(680, 1.2f, 0.2f, 0.6f, 1.2f),
            Charms = new[] { new CharmGrant(CharmID.Flood, Immune: true), new CharmGrant(CharmID.Blizzard, Immune: true), new CharmGrant(CharmID.Slow) },
            Seed = 71,
        },
        new CatProfile
        {
            Name = "Snowball",
            Description = "A fluffy white cloud with one blue eye and one golden eye.",
            Coat = new CatCoat(CoatPattern.Solid, Rgb(250, 250, 252), Rgb(226, 228, 238), Rgb(255, 255, 255)),
            EyeColor = Rgb(80, 160, 250),
            RightEyeColor = Rgb(240, 190, 50),
            Velocity = 1.02f,
            Voice = new CatVoice(720, 1.25f, 0.08f, 0.4f, 0.85f),
            Charms = new[] { new CharmGrant(CharmID.Blizzard, Count: 1, Immune: true), new CharmGrant(CharmID.Antimaze), new CharmGrant(CharmID.Sight) },
            Seed = 83,
        },
        new CatProfile
        {
            Name = "Midnight",
            Description = "A big black bruiser who pushes everyone back where they came from.",
            Coat = new CatCoat(CoatPattern.Solid, Rgb(40, 40, 48), Rgb(26, 26, 32), Rgb(62, 62, 72)),
            EyeColor = Rgb(110, 230, 90),
            Velocity = 0.92f,
            Voice = new CatVoice(380, 0.82f, 0.45f, 0.15f, 1.25f),
            Charms = new[] { new CharmGrant(CharmID.Shock, Count: 1), new CharmGrant(CharmID.Backward, Duration: 2), new CharmGrant(CharmID.Confuse, Immune: true) },
            Seed = 97,
        },
        new CatProfile
        {
            Name = "Cubert",
            Description = "A square tortoiseshell who insists mazes make more sense in right angles.",
            Coat = new CatCoat(CoatPattern.Tortie, Rgb(58, 42, 36), Rgb(226, 128, 46), Rgb(250, 226, 176)),
            EyeColor = Rgb(240, 170, 40),
            Velocity = 0.9f,
            Cube = true,
            Voice = new CatVoice(470, 0.92f, 0.25f, 0.1f, 1.1f),
            Charms = new[] { new CharmGrant(CharmID.Antimaze, Immune: true), new CharmGrant(CharmID.Auto, Count: 1), new CharmGrant(CharmID.Backward), new CharmGrant(CharmID.Teleport) },
            Seed = 101,
        },
    };

    [GameSetup]
    static void Setup() => Register();

    /// <summary>
    /// Registers the catalogue with the resources: an <see cref="AvatarTemplate"/> per cat in the
    /// folder "Avatars" (details, speed, charm allowance, visual, coat and calls) and its
    /// <see cref="CatData"/> in the folder "Cats". Each folder is filled when first asked for.
    /// The charms' activation sounds are set at the same time.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterProvider("Avatars", () =>
        {
            // the calls, charm sounds and models of every cat are made side by side on all cores
            Sounds.Prepare(All.Select(p => p.Voice), Charms.All.Select(c => Sounds.CharmSound(c.ID)));
            Parallel.ForEach(All, p => CatModels.Get(p));
            foreach (var c in Charms.All)
                c.Audio ??= Sounds.Charm(c.ID);
            foreach (var p in All)
            {
                var profile = p;
                Resources.Add("Avatars", p.Name, new AvatarTemplate
                {
                    Name = p.Name,
                    Details = new AvatarDetails { Name = p.Name, Description = p.Description },
                    Cat = CatDataOf(p),
                    Velocity = p.Velocity,
                    Cube = p.Cube,
                    Charms = p.Charms.Select(g => new CharmDetails { Data = Charms.Get(g.Id), Count = g.Count, Duration = g.Duration, Recharge = g.Recharge, Immune = g.Immune }).ToArray(),
                    BuildVisual = parent => CatModels.Build(parent, profile),
                });
            }
        });
        Resources.RegisterProvider("Cats", () =>
        {
            foreach (var p in All)
                Resources.Add("Cats", p.Name, CatDataOf(p));
        });
    }

    /// <summary>
    /// A fresh sound and coat record of a cat (each holds its own meow counter); clips and
    /// material are shared.
    /// </summary>
    public static CatData CatDataOf(CatProfile p) => new()
    {
        Material = CatModels.Get(p).Coat,
        Chat = new List<AudioClip>(Sounds.Meows(p.Voice)),
        Fall = new List<AudioClip>(Sounds.Yells(p.Voice)),
        Pitch = 0.1f,
    };

    /// <summary>The avatar of a name, or null.</summary>
    public static CatProfile Find(string name)
    {
        foreach (var p in All)
            if (p.Name == name)
                return p;
        return null;
    }
}
