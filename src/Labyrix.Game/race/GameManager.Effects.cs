/*
 * Turns a charm that has just been cast into what this device shows and what happens to the cats.
 * Cast fills in the statuses of the cats, then gets a routine from EffectRoutine by name and hands
 * it to StartRoutine, so a routine can ask at its first step who was struck. Blind, smoke and snow
 * fade their masks in and out while CenterMask runs beside them and keeps the mask over the user's
 * cat. Shock and teleport act on the cats themselves. The longer effects check as they run whether
 * the caster has left, through Withdrawn or TeleportCut, and then tidy up early. Scene objects may
 * be missing, so each routine checks for null before it uses them.
 */
using System.Collections;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>The effect routines of the charms: masks over the user's view, smoke, snow, water, shock and teleport.</summary>
public sealed partial class GameManager
{
    public GameObject BlindMask, SmokeMask, BlizzardMask;
    /// <summary>
    /// The smoke and snow overlays carry their texture layers as children, read by index through
    /// Layer; the water's material sits on the object itself.
    /// </summary>
    public GameObject SmokeOverlay, BlizzardOverlay, WaterOverlay;
    public ParticleBurst Shock, ShockFlash, TeleportSparkle;

    /// <summary>
    /// Gives null when the object, its renderer or its material is missing, so callers can pass
    /// scene objects that were never set.
    /// </summary>
    static Material MaterialOf(GameObject o) => o?.GetComponent<MeshRenderer>()?.Material;

    static void SetColour(GameObject o, Color c)
    {
        var m = MaterialOf(o);
        if (m != null)
            m.Color = c;
    }

    /// <summary>
    /// False without a user. The answer can change once CastDone clears the statuses, so routines
    /// ask once at their start and don't ask again for the fade-out.
    /// </summary>
    bool UserAffected(CharmID id) => user != null && user.AffectedBy(id);

    /// <summary>Blind: a dark mask whose hole follows the user's cat.</summary>
    public IEnumerator BlindCharm(Charm charm)
    {
        if (!UserAffected(CharmID.Blind) || BlindMask == null)
            yield break;
        StartRoutine(CenterMask(BlindMask, charm.duration, charm));
        SetColour(BlindMask, Color.Clear);
        BlindMask.Transform.LocalScale = new Vector3(3, 3, 1);
        BlindMask.SetActive(true);
        var s = 0f;
        while (s <= 0.5f && !Withdrawn(charm))
        {
            // Opacity is twice the elapsed time, so it is half at 0.25 s and full at 0.5 s.
            SetColour(BlindMask, new Color(0, 0, 0, 2 * s));
            s += Time.Delta;
            yield return null;
        }
        // the sum of frame steps may just overshoot 0.5 and skip the last, opaque step
        SetColour(BlindMask, new Color(0, 0, 0, 1));
        // The two fades take half a second each, so a 10 s charm holds for 9 s and the whole
        // effect lasts the charm's duration.
        yield return Hold(charm, charm.duration - 1f);
        s = 0.5f;
        while (s >= 0 && !Withdrawn(charm))
        {
            SetColour(BlindMask, new Color(0, 0, 0, 2 * s));
            s -= Time.Delta;
            yield return null;
        }
        BlindMask.SetActive(false);
    }

    /// <summary>
    /// Waits seconds of game time, as <see cref="WaitSeconds"/> does, but ends early when the
    /// charm's caster has left the race (its effect ends with it).
    /// </summary>
    IEnumerator Hold(Charm charm, float seconds)
    {
        // A zero or negative wait is over at once, so a charm too short for its fades simply has
        // no hold.
        var until = Time.Now + seconds;
        while (Time.Now < until && !Withdrawn(charm))
            yield return null;
    }

    /// <summary>Keeps a mask on the line from the camera to the user's cat at its first distance.</summary>
    public IEnumerator CenterMask(GameObject mask, float duration, Charm charm = null)
    {
        var cam = Camera;
        if (cam == null || mask == null)
            yield break;
        // Measured once, before the loop moves the mask; measuring again later would let the
        // mask's own movement change the distance.
        var d = Vector3.Distance(mask.Transform.Position, cam.Transform.Position);
        // Without a charm Withdrawn is false, and the mask then follows for the full duration.
        while (duration > 0 && !Withdrawn(charm))
        {
            if (user != null)
            {
                var from = cam.Transform.Position;
                var to = user.Transform.Position;
                var len = Vector3.Distance(from, to);
                // The share of the way from camera to cat: with d = 2 and a cat 10 away it is 0.2.
                // The cap at 1 keeps the mask from passing behind the cat, and the length test
                // avoids dividing by zero.
                var f = len > 1e-4f ? MathF.Min(1f, d / len) : 1f;
                mask.Transform.Position = from + (to - from) * f;
            }
            duration -= Time.Delta;
            yield return null;
        }
    }

    /// <summary>
    /// The flow is only created here; an iterator's body does not run until Weather starts it,
    /// after the overlay has been switched on.
    /// </summary>
    public IEnumerator FumesCharm(Charm charm) =>
        Weather(charm, CharmID.Fumes, SmokeMask, SmokeOverlay, new Color(0.5f, 0.5f, 0.5f), FumesFlow(charm.duration));

    public IEnumerator BlizzardCharm(Charm charm) =>
        Weather(charm, CharmID.Blizzard, BlizzardMask, BlizzardOverlay, Color.White, BlizzardFlow(charm.duration));

    // smoke and snow: the whole maze sees the weather at half strength; the struck user also gets the mask
    IEnumerator Weather(Charm charm, CharmID id, GameObject mask, GameObject overlay, Color colour, IEnumerator flow)
    {
        // Decided once, so the mask fades out as it faded in even if the status is cleared
        // meanwhile.
        var full = UserAffected(id) && mask != null;
        if (full)
        {
            SetColour(mask, Color.Clear);
            mask.Transform.LocalScale = new Vector3(4, 4, 1);
            mask.SetActive(true);
            StartRoutine(CenterMask(mask, charm.duration, charm));
        }
        if (overlay != null)
        {
            overlay.SetActive(true);
            var h = maze.height;
            overlay.Transform.LocalScale = new Vector3(h + 50, h + 50, 1);
            overlay.Transform.Position = new Vector3(maze.width * 0.5f, 1.5f, maze.height * 0.5f);
        }
        StartRoutine(flow);
        var start = Time.Now;
        while (Time.Now - start < 1f && !Withdrawn(charm))
        {
            ApplyWeather(full, mask, overlay, colour, Time.Now - start);
            yield return null;
        }
        // The last frame of the fade may stop short of 1, so full strength is set outright before
        // the hold.
        ApplyWeather(full, mask, overlay, colour, 1f);
        // One second of fading at each end leaves the duration less 2 s: a 10 s charm holds for 8
        // s.
        yield return Hold(charm, charm.duration - 2f);
        start = Time.Now;
        while (Time.Now - start < 1f && !Withdrawn(charm))
        {
            ApplyWeather(full, mask, overlay, colour, 1f - (Time.Now - start));
            yield return null;
        }
        mask?.SetActive(false);
        overlay?.SetActive(false);
    }

    static void ApplyWeather(bool full, GameObject mask, GameObject overlay, Color colour, float a)
    {
        // At a = 0.6 a struck user gets alpha 0.6 on mask and layers, while anyone else sees the
        // layers at 0.3.
        var c = colour.WithAlpha(full ? a : a * 0.5f);
        if (full)
            SetColour(mask, c);
        if (overlay == null)
            return;
        var t = overlay.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            SetColour(t.GetChild(i).GameObject, c);
    }

    /// <summary>
    /// Null for a missing overlay or too few children; the flows then skip that layer and scroll
    /// the rest.
    /// </summary>
    static Material Layer(GameObject overlay, int i) =>
        overlay != null && i < overlay.Transform.ChildCount ? MaterialOf(overlay.Transform.GetChild(i).GameObject) : null;

    public IEnumerator FumesFlow(float duration)
    {
        var a = Layer(SmokeOverlay, 0);
        var b = Layer(SmokeOverlay, 1);
        if (a != null) a.TextureScale = new Vector2(10, 25);
        if (b != null) b.TextureScale = new Vector2(20, 30);
        while (duration > 0)
        {
            var t = Time.Now;
            // The offset comes from the clock and is wrapped to one texture length, so it stays
            // small: at t = 6, 0.2 * t = 1.2 becomes 0.2. The layers scroll at different speeds
            // and so drift against each other.
            if (a != null) a.TextureOffset = new Vector2(Mathx.Repeat(0.2f * t, 1), Mathx.Repeat(0.05f * t, 1));
            if (b != null) b.TextureOffset = new Vector2(Mathx.Repeat(0.3f * t, 1), Mathx.Repeat(0.1f * t, 1));
            duration -= Time.Delta;
            yield return null;
        }
    }

    public IEnumerator BlizzardFlow(float duration)
    {
        var a = Layer(BlizzardOverlay, 0);
        var b = Layer(BlizzardOverlay, 1);
        var c = Layer(BlizzardOverlay, 2);
        if (a != null) a.TextureScale = new Vector2(100, 100);
        if (b != null) b.TextureScale = new Vector2(60, 60);
        if (c != null) c.TextureScale = new Vector2(8, 20);
        while (duration > 0)
        {
            var t = Time.Now;
            if (a != null) a.TextureOffset = new Vector2(Mathx.Repeat(3 * t, 1), Mathx.Repeat(2 * t, 1));
            if (b != null) b.TextureOffset = new Vector2(Mathx.Repeat(4 * t, 1), Mathx.Repeat(3 * t, 1));
            if (c != null) c.TextureOffset = new Vector2(Mathx.Repeat(0.5f * t, 1), Mathx.Repeat(0.2f * t, 1));
            duration -= Time.Delta;
            yield return null;
        }
    }

    /// <summary>Flood: water rises over 2 s, stands, and drains over the last 2 s, for every player.</summary>
    public IEnumerator WaterCharm(Charm charm)
    {
        var water = WaterOverlay;
        var m = MaterialOf(water);
        if (water == null)
            yield break;
        var h = maze.height;
        water.SetActive(true);
        water.Transform.LocalScale = new Vector3(h + 50, h + 50, 1);
        if (m != null)
            m.TextureScale = new Vector2(h, h);
        var basePos = new Vector3(maze.width * 0.5f, 0, maze.height * 0.5f);
        // The material's own colour, kept because the fades overwrite it; it is put back at the
        // end so the next flood starts from the same one.
        var c0 = m?.Color ?? Color.White;
        var start = Time.Now;
        var level = 0f;
        var D = charm.duration;
        while (Time.Now - start < D && !Withdrawn(charm))
        {
            var e = Time.Now - start;
            if (m != null)
            {
                // Colour fades over the first and last second only, while the level below takes
                // two seconds each way.
                if (e < 1f)
                    m.Color = c0 * e;
                else if (e > D - 1f)
                    m.Color = c0 * (D - e);
                else
                    m.Color = c0;
                var t = Time.Now;
                m.TextureOffset = new Vector2(Mathx.Repeat(0.5f * t, 1), Mathx.Repeat(0.5f * t, 1));
            }
            // The rise reaches 0.45 * 2 = 0.9, which is the standing level, and the drain starts
            // from the same 0.9 at D - 2. The pieces join without a jump only when D is at least
            // 4.
            if (e < 2f)
                level = 0.45f * e;
            else if (e > D - 2f)
                level = 0.45f * (D - e);
            else
                level = 0.9f;
            water.Transform.Position = basePos + new Vector3(0, level, 0);
            yield return null;
        }
        water.SetActive(false);
        if (m != null)
            m.Color = c0;
    }

    /// <summary>Shock: the struck cats' green charms break into recharge (an active Sight runs on).</summary>
    public IEnumerator ShockCharm()
    {
        // Sound and flash depend on this device's user alone; the loop below goes through all
        // cats, whoever is playing here.
        if (UserAffected(CharmID.Shock))
        {
            Shock?.Play();
            if (!Accessibility.ReducedMotion)
                ShockFlash?.Play();
        }
        for (var i = 0; i < players; i++)
        {
            var cat = player[i];
            if (!cat.AffectedBy(CharmID.Shock))
                continue;
            cat.Auto?.StopAndRecharge();
            cat.Prescience?.StopAndRecharge();
            cat.Cloak?.StopAndRecharge();
            cat.Speed?.StopAndRecharge();
            var sight = cat.Sight;
            if (sight != null && !sight.Active)
                sight.StopAndRecharge();
        }
        // All the work is done in the first step; the yield is what makes the method an iterator
        // that StartRoutine can take.
        yield return null;
    }

    /// <summary>Teleport: the caster shrinks, slides along its row to the cell nearest the exit and grows back.</summary>
    public IEnumerator TeleportCharm(Charm charm)
    {
        var cat = charm.caster as PlayerController;
        if (cat == null)
            yield break;
        var visual = cat.Visual;
        var startPos = cat.Transform.Position;
        var target = cat.TeleportPosition();
        // Maze rows count down from the top while world Z grows upward, hence the flip: in a maze
        // of height 20, cell (4, 3) has its centre at X 4.5, Z 16.5.
        var centre = new Vector3(target.X + 0.5f, 0.5f, maze.height - target.Y - 0.5f);
        const float third = 1f / 3f;
        var s = 0f;
        var duration = charm.duration;
        var scale0 = visual?.Transform.LocalScale ?? Vector3.One;
        Sparkle(startPos, burst: true);
        while (s < duration)
        {
            if (TeleportCut(cat, visual, scale0))
                yield break;
            s += Time.Delta;
            if (visual != null)
            {
                // Shrinking takes the first third of a second and growing the last, whatever the
                // duration; at s = 1/6 the cat is at half size. In between the last scale stays.
                if (s < third)
                    visual.Transform.LocalScale = scale0 * MathF.Max(0, 1 - s / third);
                else if (s > duration - third)
                    visual.Transform.LocalScale = scale0 * MathF.Max(0, 1 - (duration - s) / third);
            }
            // The slide fills the time between shrinking and growing: with a duration of 1, s =
            // 0.5 gives f = 0.5. Clamping holds the cat at the start while it shrinks and at the
            // target while it grows; the tiny minimum avoids dividing by zero.
            var f = Math.Clamp((s - third) / MathF.Max(1e-4f, duration - 2 * third), 0f, 1f);
            cat.Transform.Position = Vector3.Lerp(startPos, centre, f);
            if (f > 0 && f < 1)
                Sparkle(cat.Transform.Position, burst: false);
            yield return null;
        }
        // The race may have ended or the cat left during the last yield, so this is checked again
        // before the move is made final.
        if (TeleportCut(cat, visual, scale0))
            yield break;
        if (visual != null)
            visual.Transform.LocalScale = scale0;
        // The loop only shifted the transform; the cell itself is handed to the cat here, so a
        // teleport that was cut short never reaches it.
        cat.Move(target);
        Sparkle(cat.Transform.Position, burst: true);
    }

    // the race is over (its result stored) or the cat left: the teleport stops where it is
    bool TeleportCut(PlayerController cat, GameObject visual, Vector3 scale)
    {
        // Only the first players slots are searched, since RemovePlayer closes the gap and
        // shortens that range.
        if (state != States.Done && Array.IndexOf(player, cat, 0, players) >= 0)
            return false;
        // The cut can come while the cat is shrunk, so its full size is restored before the
        // routine stops.
        if (visual != null)
            visual.Transform.LocalScale = scale;
        return true;
    }

    // a burst where the cat vanishes and where it lands, a thin trail of glitter along the slide
    void Sparkle(Vector3 at, bool burst)
    {
        if (TeleportSparkle == null)
            return;
        TeleportSparkle.Transform.Position = at;
        if (burst)
            TeleportSparkle.Play();
        else
            TeleportSparkle.Emit(2);
    }
}
