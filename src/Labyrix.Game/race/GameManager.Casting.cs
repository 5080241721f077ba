using System.Collections;

namespace Labyrix.Race;

/// <summary>
/// The queue of casts: every cast takes effect <see cref="CastDelay"/> after it was asked for, in
/// time order, on every device; then the charm strikes the other cats and its effect routine runs.
/// </summary>
public sealed partial class GameManager
{
    public const float CastDelay = 0.4f;
    const int CastRing = 120;

    public CharmStack[] Casts = new CharmStack[CastRing];
    public int CastBottom, CastTop;

    /// <summary>
    /// The user pressed a charm button. Pressing a running toggle charm switches it off: on a
    /// single device at once; in a network race it travels as a cast of that charm, and the
    /// host's echo reaches <see cref="StackCast"/> on every device, which switches it off there.
    /// </summary>
    public void UserCast(CharmID id)
    {
        // a paused race casts nothing; a network race has no pause and casts on behind its panel
        if (user == null || flow.Paused || flow.Replay.IsWatching)
            return;
        if (networked && Network != null)
        {
            Network.ClientToServerCast(GameTime, id);
            if (!Network.IsHost)
                return;
        }
        else
        {
            flow.Act(Replays.ReplayAction.Cast, (int)id);
            var charm = user.CharmOf(id);
            if (charm != null && RunningToggle(charm))
            {
                SwitchOff(charm);
                return;
            }
        }
        StackCast(user, GameTime, id);
    }

    /// <summary>A recorded cast of the user's, as <see cref="UserCast"/> took it on a single device.</summary>
    public void ReplayCast(float t, CharmID id)
    {
        var charm = user?.CharmOf(id);
        if (charm != null && RunningToggle(charm))
        {
            SwitchOff(charm);
            return;
        }
        StackCast(user, t, id);
    }

    static bool RunningToggle(Charm charm) => charm.data.Toggle && charm.Active;

    /// <summary>
    /// Queues a cast by who, asked at game time starttime, in time order. A cast of a toggle
    /// charm that is running on that cat is its switch-off, carried out at the same start time.
    /// </summary>
    public void StackCast(PlayerController who, float starttime, CharmID id)
    {
        var charm = who?.CharmOf(id);
        if (charm == null)
            return;
        var off = RunningToggle(charm);
        charm.PreCast();
        var t = starttime + CastDelay;
        var pos = CastTop;
        while (pos != CastBottom)
        {
            var before = (pos + CastRing - 1) % CastRing;
            if (!(t < Casts[before].starttime))
                break;
            Casts[pos] = Casts[before];
            pos = before;
        }
        Casts[pos] = new CharmStack(t, id, who, off);
        CastTop = (CastTop + 1) % CastRing;
    }

    /// <summary>Carries out the earliest queued cast.</summary>
    public void Cast()
    {
        if (CastBottom == CastTop)
            return;
        var entry = Casts[CastBottom];
        Casts[CastBottom] = default;
        CastBottom = (CastBottom + 1) % CastRing;
        var caster = entry.who as PlayerController;
        var ch = caster?.CharmOf(entry.id);
        if (ch == null || !ch.pending)
            return;
        if (entry.off)
        {
            ch.pending = false;
            // it may have run out meanwhile: then it is off already
            if (ch.Active)
                SwitchOff(ch);
            return;
        }
        // a switched-off toggle runs on with the time it had left
        var resume = ch.state == Charm.State.Paused;
        if (!resume)
            ch.state = Charm.State.Ready;
        var id = entry.id;
        var button = CharmButtons[(int)id];
        if (ch.data.Type == CharmType.Red)
        {
            if (RedCharms[(int)id] != null)
            {
                ch.pending = false;
                if (button != null)
                    button.Offline = true;
                return;
            }
            RedCharms[(int)id] = ch;
            if (button != null && caster != user)
                button.Offline = true;
        }
        else if (id == CharmID.Prescience && caster == user && prescience != null)
            prescience.GameObject.SetActive(true);

        if (resume)
            ch.Resume();
        else
            ch.Cast();

        for (var i = 0; i < players; i++)
        {
            var cat = player[i];
            var s = cat.Status(id);
            s.fresh = true;
            s.active = true;
            var own = cat.CharmOf(id);
            s.affected = cat != caster && !(own != null && own.Immune);
            if (s.affected && cat == user && ch.data.Type == CharmType.Red)
            {
                status?.Activate(ch);
                user.Yell();
            }
        }
        CaptionCast(caster, ch);
        if (!string.IsNullOrEmpty(ch.data.Routine))
        {
            var routine = EffectRoutine(ch.data.Routine, ch);
            if (routine != null)
                StartRoutine(routine);
        }
        if (id == CharmID.Antimaze && user != null && user.AffectedBy(CharmID.Antimaze) && mazeModeler != null)
            mazeModeler.InvisibleWalls = true;
    }

    /// <summary>The cast's sound in words: a rival's cast, which the player may hear but not see, and whether it is at them.</summary>
    void CaptionCast(PlayerController caster, Charm ch)
    {
        if (!Accessibility.Captions || caster == null || caster == user || ch.data == null)
            return;
        var own = user?.CharmOf(ch.ID);
        var atYou = ch.data.Type == CharmType.Red && user != null && !(own != null && own.Immune);
        Captions.Say(caster.nickname + (atYou ? " casts " + ch.data.Name + " at you" : " casts " + ch.data.Name));
    }

    /// <summary>Pauses a running toggle charm where it stands; a red one stops being in force.</summary>
    void SwitchOff(Charm charm)
    {
        charm.Off();
        if (RedCharms[(int)charm.ID] == charm)
            CastDone(charm.ID);
    }

    /// <summary>Drops every queued cast of a cat (it left the race).</summary>
    void DropCastsOf(PlayerController cat)
    {
        var keep = CastBottom;
        for (var i = CastBottom; i != CastTop; i = (i + 1) % CastRing)
        {
            if (Casts[i].who == cat)
                continue;
            Casts[keep] = Casts[i];
            keep = (keep + 1) % CastRing;
        }
        for (var i = keep; i != CastTop; i = (i + 1) % CastRing)
            Casts[i] = default;
        CastTop = keep;
    }

    /// <summary>
    /// A cat left the race: its red charms in force end for everyone, its charms stop (whoever
    /// watches them sees them end) and its queued casts are never carried out.
    /// </summary>
    void EndCharmsOf(PlayerController cat)
    {
        for (var i = 0; i < (int)CharmID.Total; i++)
        {
            var charm = cat.CharmOf((CharmID)i);
            if (charm == null)
                continue;
            if (RedCharms[i] == charm)
                CastDone((CharmID)i);
            charm.pending = false;
            charm.Off();
        }
        DropCastsOf(cat);
    }

    /// <summary>An effect routine's charm is gone: its caster left the race.</summary>
    bool Withdrawn(Charm charm) => charm?.caster is PlayerController cat && Array.IndexOf(player, cat, 0, players) < 0;

    /// <summary>A charm's active time ran out; a red charm's statuses are cleared everywhere.</summary>
    public void CastDone(CharmID id)
    {
        if (RedCharms[(int)id] == null)
            return;
        RedCharms[(int)id] = null;
        for (var i = 0; i < players; i++)
            player[i].Status(id).Clear();
        var button = CharmButtons[(int)id];
        if (button != null)
            button.Offline = false;
        if (id == CharmID.Antimaze && mazeModeler != null)
            mazeModeler.InvisibleWalls = false;
    }

    /// <summary>The effect routine named by a charm's data, or null for an unknown name.</summary>
    IEnumerator EffectRoutine(string name, Charm charm) => name switch
    {
        "BlindCharm" => BlindCharm(charm),
        "FumesCharm" => FumesCharm(charm),
        "BlizzardCharm" => BlizzardCharm(charm),
        "WaterCharm" => WaterCharm(charm),
        "ShockCharm" => ShockCharm(),
        "TeleportCharm" => TeleportCharm(charm),
        _ => null,
    };
}
