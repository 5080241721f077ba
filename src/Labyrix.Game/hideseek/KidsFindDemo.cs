using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// Puts a game into the state the command line asks for (a later hour, a drawn or grown map) and,
/// when asked, walks the user's cat to the nearest kitten whenever it stands idle.
/// </summary>
public sealed class KidsFindDemo : Component
{
    public float Day, Explored, MapSize;
    public bool Hunt;
    bool applied;

    protected override void Update()
    {
        var gm = GameManager.instance;
        var user = GameManager.user;
        if (gm == null || user == null || gm.maze == null)
            return;
        if (!applied)
        {
            applied = true;
            if (Day > 0 && gm.sun != null)
            {
                var gone = Day * gm.sun.TimeLimit;
                gm.sun.time -= gone;
                gm.starttime -= gone;
            }
            if (Explored > 0)
                gm.minimap?.ExploreShare(user.mx, user.my, Explored);
        }
        var map = gm.minimap;
        if (MapSize > 0 && map != null && map.expand == 0 && map.size.X < MapSize - 1)
            map.OnPointerDown();
        if (MapSize > 0 && map != null && map.size.X >= MapSize)
            map.expand = 0;
    }

    // the hunt plays on the simulation's step, so a hunting run is the same game at any frame rate
    protected override void FixedUpdate()
    {
        var gm = GameManager.instance;
        var user = GameManager.user;
        if (!Hunt || gm?.maze == null || user == null)
            return;
        if (!gm.gameover && user.IsStopped && user.go == PlayerController.Go.None && !user.jump && Time.Scale > 0)
            HuntNearest(gm, user);
    }

    static readonly List<Direction> path = new(64);

    static void HuntNearest(GameManager gm, PlayerController user)
    {
        var maze = gm.maze;
        KittenController best = null;
        var bestLength = int.MaxValue;
        foreach (var k in gm.kittenlist)
        {
            if (Math.Abs(k.mx - user.mx) > 20 || Math.Abs(k.my - user.my) > 20)
                continue;
            if (maze.FindPath(user.mx, user.my, k.mx, k.my, path, 20) && path.Count < bestLength)
            {
                best = k;
                bestLength = path.Count;
            }
        }
        if (best != null)
        {
            var c = maze.CellCentre(best.mx, best.my);
            user.NavigateTo(c.X, c.Z, false);
            return;
        }
        // nobody near: wander to a random corridor cell not far away
        for (var i = 0; i < 20; i++)
        {
            var x = Math.Clamp(user.mx + GameRandom.Range(-12, 13), 1, maze.width - 2);
            var y = Math.Clamp(user.my + GameRandom.Range(-12, 13), 1, maze.height - 2);
            if (maze.Open(x, y))
            {
                var c = maze.CellCentre(x, y);
                user.NavigateTo(c.X, c.Z, false);
                return;
            }
        }
    }
}
