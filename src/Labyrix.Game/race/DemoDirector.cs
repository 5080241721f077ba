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

    // on the race's step like a player's inputs, so a demo race is the same at any frame rate
    protected override void FixedUpdate()
    {
        if (GameManager.State != GameManager.States.Running || GameManager.user == null)
            return;
        if (RaceOptions.Autoplay == RaceOptions.AutoplayMode.Route)
            ClickAhead(GameManager.user);
        if (done)
            return;
        done = true;
        var gm = GameManager.instance;
        var user = GameManager.user;
        if (RaceOptions.Autoplay == RaceOptions.AutoplayMode.Computer)
            user.MakeComputer();
        if (RaceOptions.DemoCharm is { } id)
        {
            var data = Charms.Get(id);
            var caster = data.Type == CharmType.Green || GameManager.players < 2 ? user : GameManager.player[1];
            if (caster.CharmOf(id) == null)
                caster.GiveCharm(new CharmDetails { Data = data });
            gm.StackCast(caster, GameManager.GameTime, id);
        }
    }

    // a player who knows the way: whenever the cat has no route, a click some cells further on
    static void ClickAhead(PlayerController user)
    {
        if (user.go != PlayerController.Go.None || user.IsActive(CharmID.Auto))
            return;
        var m = user.maze;
        int x = user.mx, y = user.my;
        for (var step = 0; step < 10 && m.Distance(x, y) > 0; step++)
        {
            var here = m.Distance(x, y);
            if (m.Open(x, y - 1) && m.Distance(x, y - 1) == here - 1) y--;
            else if (m.Open(x + 1, y) && m.Distance(x + 1, y) == here - 1) x++;
            else if (m.Open(x - 1, y) && m.Distance(x - 1, y) == here - 1) x--;
            else if (m.Open(x, y + 1) && m.Distance(x, y + 1) == here - 1) y++;
            else break;
        }
        if (x != user.mx || y != user.my)
            user.UserNavigateTo(x + 0.5f, m.height - y - 0.5f);
    }
}
