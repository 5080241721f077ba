/*
 * Spends one jump item to push the ball upward: BeginCast returns false, with the count and timers
 * untouched, unless the flow accepts the action and the ball rests on the floor.
 */
using Labyrix.Engine;

namespace Labyrix.Tilt;

/// <summary>The jump power: lifts the ball off the floor, over a gap or onto another path.</summary>
public sealed class JumpController : PowerController
{
    static GameManager Manager => GameManager.instance;

    protected override int ItemCount() => Manager?.jumps ?? 0;

    protected override bool BeginCast()
    {
        var gm = Manager;
        if (gm == null || !gm.flow.Act(Replays.ReplayAction.Jump))
            return false;
        if (gm?.player == null || !gm.player.OnFloor())
            return false;
        duration = 0f;
        recharge = 15f;
        // A count at MaxItem or above is not reduced by a jump.
        if (gm.jumps < GameStatic.MaxItem)
            gm.jumps--;
        gm.jumpsUsed = true;
        gm.player.Jump();
        gm.audioSource?.PlayOneShot(Sounds.Get("Whoosh"));
        return true;
    }

    protected override bool Stop() => Manager == null || Manager.state == GameManager.State.Done;
}
