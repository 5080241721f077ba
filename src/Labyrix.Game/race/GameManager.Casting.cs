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

    /// <summary>The user pressed a charm button.</summary>
    public void UserCast(CharmID id)
    {
        if (user == null)
            return;
        if (networked && Network != null)
        {
            Network.ClientToServerCast(GameTime, id);
            if (!Network.IsHost)
                return;
        }
        StackCast(user, GameTime, id);
    }

    /// <summary>Queues a cast by who, asked at game time starttime, in time order.</summary>
    public void StackCast(PlayerController who, float starttime, CharmID id)
    {
        var charm = who?.CharmOf(id);
        if (charm == null)
            return;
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
        Casts[pos] = new CharmStack { starttime = t, id = id, who = who };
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
        if (!string.IsNullOrEmpty(ch.data.Routine))
        {
            var routine = EffectRoutine(ch.data.Routine, ch);
            if (routine != null)
                StartRoutine(routine);
        }
        if (id == CharmID.Antimaze && user != null && user.AffectedBy(CharmID.Antimaze) && mazeModeler != null)
            mazeModeler.InvisibleWalls = true;
    }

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
