using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Replays;

/// <summary>
/// The best earlier run of a maze, shown as a translucent copy of the player's cat or ball that
/// moves along the recorded track at the recorded times. Only a picture: it is in no list of the
/// game, has no collider and takes nothing, so it changes nothing in the game it runs beside.
/// </summary>
public sealed class Ghost : Component
{
    const string PrefKey = "Ghost";
    public static readonly Color Tint = new(0.62f, 0.8f, 1f, 0.5f);

    public IReadOnlyList<TrackPoint> Track = Array.Empty<TrackPoint>();
    /// <summary>The game's clock that the track's times are on.</summary>
    public Func<float> Clock;
    /// <summary>Height above the floor of the ghost's centre.</summary>
    public Func<float> Height = () => 0.5f;
    /// <summary>Whether the ghost rolls as it moves (a cat ball does).</summary>
    public float Radius = 0.5f;
    public GameObject Visual;
    int segment;
    Vector3 last;
    bool placed;

    /// <summary>Whether ghosts are shown: the player's choice, kept in the preferences once changed.</summary>
    public static bool Shown
    {
        get => !ReplayOptions.NoGhost && Prefs.GetInt(PrefKey, 1) != 0;
        set
        {
            Prefs.SetInt(PrefKey, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>Makes every renderer under the visual see-through and pale, with its own materials.</summary>
    public static void MakeTranslucent(GameObject visual)
    {
        foreach (var r in visual.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Material == null)
                continue;
            var m = r.Material.Clone(r.Material.Name + " ghost");
            var c = m.Color;
            m.Color = new Color(c.R * 0.5f + Tint.R * 0.5f, c.G * 0.5f + Tint.G * 0.5f, c.B * 0.5f + Tint.B * 0.5f, Tint.A * c.A);
            m.Emission = new Color(0.3f, 0.42f, 0.7f);
            m.Transparent = true;
            r.Material = m;
        }
    }

    /// <summary>The ghost's place at time t on the track.</summary>
    public static Vector2 At(IReadOnlyList<TrackPoint> track, float t, ref int segment)
    {
        if (track.Count == 0)
            return Vector2.Zero;
        if (segment >= track.Count || (segment > 0 && track[segment].Time > t))
            segment = 0;
        while (segment + 1 < track.Count && track[segment + 1].Time <= t)
            segment++;
        var a = track[segment];
        if (segment + 1 >= track.Count || t <= a.Time)
            return new Vector2(a.X, a.Z);
        var b = track[segment + 1];
        var f = (t - a.Time) / (b.Time - a.Time);
        return new Vector2(a.X + (b.X - a.X) * f, a.Z + (b.Z - a.Z) * f);
    }

    protected override void LateUpdate()
    {
        if (Visual == null)
            return;
        var show = Shown && Track.Count > 0;
        if (Visual.ActiveSelf != show)
            Visual.SetActive(show);
        if (!show)
            return;
        var p2 = At(Track, Clock?.Invoke() ?? 0f, ref segment);
        var p = new Vector3(p2.X, Height(), p2.Y);
        if (placed)
        {
            // rolling goes by the way along the floor; a rise or fall alone turns nothing
            var d = new Vector3(p.X - last.X, 0f, p.Z - last.Z);
            var moved = d.Length();
            if (moved > 1e-4f && Radius > 0)
            {
                // rolls like the cat it copies: about the axis across its way
                var axis = Vector3.Normalize(new Vector3(d.Z, 0, -d.X));
                Transform.RotateWorld(axis * (moved / Radius * Mathx.Rad2Deg));
            }
        }
        placed = true;
        last = p;
        Transform.Position = p;
    }
}
