namespace Labyrix.Race;

/// <summary>
/// Carries out the race's demo options once the race runs: the user's cat driven by the
/// computer, and a charm cast through the ordinary cast queue.
/// </summary>
public sealed class DemoDirector : Engine.Component
{
    bool done;

    protected override void Start()
    {
        if (RaceOptions.TimeScale != 1f)
            Engine.Time.Scale = RaceOptions.TimeScale;
    }

    protected override void Update()
    {
        if (done || GameManager.State != GameManager.States.Running || GameManager.user == null)
            return;
        done = true;
        var gm = GameManager.instance;
        var user = GameManager.user;
        if (RaceOptions.Autoplay)
            user.MakeComputer();
        if (RaceOptions.DemoCharm is { } id)
        {
            var data = Charms.Get(id);
            var caster = data.Type == CharmType.Green || GameManager.players < 2 ? user : GameManager.player[1];
            if (caster.CharmOf(id) == null)
                caster.GiveCharm(new CharmDetails { Data = data });
            gm.StackCast(caster, GameManager.GameTime, id);
        }
        Enabled = false;
    }
}
