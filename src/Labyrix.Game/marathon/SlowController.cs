namespace Labyrix.Marathon;

/// <summary>The slow-down: the cylinder turns at a fifth of its speed for 4 s and the runner gets its stamina back.</summary>
public sealed class SlowController : PowerController
{
    public const float Speed = 0.2f;

    static GameManager Manager => GameManager.instance;

    protected override int ItemCount() => Manager?.slows ?? 0;

    protected override bool BeginCast()
    {
        var gm = Manager;
        if (gm == null)
            return false;
        duration = 4f;
        recharge = 10f;
        if (gm.slows < GameStatic.MaxItem)
            gm.slows--;
        gm.SpeedChange = Speed;
        if (gm.player != null)
            gm.player.speed = 1f;
        return true;
    }

    // the last second of the slow-down eases back to full speed
    protected override void UpdatePower(float t)
    {
        if (t > duration - 1f && Manager != null)
            Manager.SpeedChange = (t - duration + 1f) * 0.8f + 0.2f;
    }

    protected override void EndCast()
    {
        if (Manager != null)
            Manager.SpeedChange = 1f;
    }

    protected override bool Stop() => Manager == null || Manager.state == GameManager.State.Done;
}
