using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// Hands the way chosen on the keys or pad to the user's cat while the race runs: each press
/// once, and a held way again whenever the cat stands without one. While the race
/// runs the pad's A and B cast charms instead of standing in for Enter and Escape.
/// </summary>
public sealed class KeySteering : Component
{
    protected override void Start() => Steering.Reset();

    protected override void Update()
    {
        var gm = GameManager.instance;
        var running = gm != null && GameManager.State == GameManager.States.Running && Time.Scale > 0f
            && (gm.PausePanel == null || !gm.PausePanel.ActiveSelf);
        Input.PadFaceKeys = !running;
        Steering.Read(out var pressed, out var held);
        var user = GameManager.user;
        // a replay steers from its file; the viewer's keys drive nothing
        if (!running || user == null || gm.flow.Replay.IsWatching)
            return;
        if (pressed != Direction.None)
            user.Steer(pressed);
        else if (held != Direction.None && user.steer == Direction.None && user.d == Direction.Stop)
            // a way held through the count-down, or after a charm broke the route, counts again
            user.Steer(held);
    }

    protected override void OnDestroy() => Input.PadFaceKeys = true;
}
