using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// Stages moments of a run for pictures and demos: casts a power at a given time, and ends the
/// run early, optionally paying the sponsor break's bonus as if one had been watched to the end.
/// </summary>
public sealed class MarathonDemo : Component
{
    public enum Power { None, Slow, Bomb }
    public enum Ending { None, Over, Bonus }

    public static Power CastPower;
    public static float CastAt = 3f;
    public static Ending End;
    public static float EndAt = 4f;

    float started;
    bool cast, ended;

    /// <summary>True when a command-line option asked for any staged moment.</summary>
    public static bool Wanted => CastPower != Power.None || End != Ending.None;

    protected override void Start() => started = Time.Now;

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (gm == null)
            return;
        // a staged moment needs a turning drum, as if the player had moved
        if (gm.state == GameManager.State.Starting && Wanted)
            gm.BeginRun();
        if (gm.state == GameManager.State.Starting)
            return;
        var t = Time.Now - started;
        if (!cast && CastPower != Power.None && t >= CastAt && gm.state == GameManager.State.Running)
        {
            cast = true;
            (CastPower == Power.Slow ? gm.buttonslow : gm.buttonbomb)?.Cast();
        }
        if (!ended && End != Ending.None && t >= EndAt && gm.state == GameManager.State.Running)
        {
            ended = true;
            gm.GameOver();
            if (End == Ending.Bonus)
                gm.AdResult(true);
        }
    }
}
