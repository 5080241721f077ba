using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// Hands the way chosen on the keys or pad to the user's cat while the race runs: each new
/// choice once, and a held one again whenever the cat stands without a choice. While the race
/// runs the pad's A and B cast charms instead of standing in for Enter and Escape.
/// </summary>
public sealed class KeySteering : Component
{
    Direction handed;

    protected override void Start() => Steering.Reset();

    protected override void Update()
    {
        var gm = GameManager.instance;
        var running = gm != null && GameManager.State == GameManager.States.Running && Time.Scale > 0f
            && (gm.PausePanel == null || !gm.PausePanel.ActiveSelf);
        Input.PadFaceKeys = !running;
        var way = Steering.Read();
        if (!running)
        {
            // a way held through the count-down is taken at the start
            handed = Direction.None;
            return;
        }
        var user = GameManager.user;
        // a held way counts again once the cat stands without one (a charm broke its route)
        var again = user != null && way != Direction.None && user.steer == Direction.None && user.d == Direction.Stop;
        if (way == handed && !again)
            return;
        handed = way;
        if (way != Direction.None)
            user?.Steer(way);
    }

    protected override void OnDestroy() => Input.PadFaceKeys = true;
}
