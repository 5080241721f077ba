namespace Labyrix.Marathon;

/// <summary>The bomb: blasts the walls around the runner, turning most of them into gold.</summary>
public sealed class ExplodeController : PowerController
{
    static GameManager Manager => GameManager.instance;

    protected override int ItemCount() => Manager?.bombs ?? 0;

    protected override bool BeginCast()
    {
        var gm = Manager;
        if (gm == null)
            return false;
        duration = 0f;
        recharge = 10f;
        if (gm.bombs < GameStatic.MaxItem)
            gm.bombs--;
        gm.ExplodeCast();
        return true;
    }

    protected override bool Stop() => Manager == null || Manager.state == GameManager.State.Done;
}
