/*
 * Holds the ball by making its rigid body kinematic in BeginCast and releasing it in EndCast, with
 * a duration of 0.1 and a recharge of 3 set for the base class.
 */
using Labyrix.Engine;

namespace Labyrix.Tilt;

/// <summary>The stop power: holds the ball still for a moment, killing its speed.</summary>
public sealed class StopController : PowerController
{
    static GameManager Manager => GameManager.instance;

    protected override int ItemCount() => Manager?.stops ?? 0;

    protected override bool BeginCast()
    {
        var gm = Manager;
        if (gm == null || !gm.flow.Act(Replays.ReplayAction.Stop))
            return false;
        if (gm?.player?.rigid == null || !gm.player.OnFloor())
            return false;
        duration = 0.1f;
        recharge = 3f;
        if (gm.stops < GameStatic.MaxItem)
            gm.stops--;
        gm.player.rigid.IsKinematic = true;
        gm.audioSource?.PlayOneShot(Sounds.Get("Puff"));
        return true;
    }

    protected override void EndCast()
    {
        var rigid = Manager?.player?.rigid;
        // If the game ended during the hold, the body stays kinematic, as
        // PlayerController.SetEnabled(false) also leaves it, so a finished ball does not roll on.
        if (rigid != null && Manager.state != GameManager.State.Done)
            rigid.IsKinematic = false;
    }

    protected override bool Stop() => Manager == null || Manager.state == GameManager.State.Done;
}
