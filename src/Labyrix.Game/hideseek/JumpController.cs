namespace Labyrix.KidsFind;

/// <summary>
/// The jump power: shows the game's stock of leaps and recharges after each one. A leap is made
/// by a long press on the far side of a wall, or over the wall ahead by Space or a click here.
/// </summary>
public sealed class JumpController : PowerController
{
    public int rechargeTime = 30;
    /// <summary>The leap's sound.</summary>
    public Labyrix.Engine.AudioSource audio;

    /// <summary>A leap is being cast or the power is recharging (never while the button is hidden).</summary>
    public bool IsBusy => IsActiveAndEnabled;

    protected override void Awake()
    {
        base.Awake();
        // a click leaps over the wall ahead, as Space does; a jump is spent only by a leap
        Button?.RemoveAllListeners();
        if (Button != null)
            Button.OnClick += () => GameManager.user?.LeapAhead();
    }

    protected override int ItemCount() => GameManager.instance?.jump ?? 0;

    protected override bool BeginCast()
    {
        duration = 0;
        recharge = rechargeTime;
        var gm = GameManager.instance;
        if (gm != null && gm.jump < GameStatic.MaxItem)
            gm.jump--;
        UpdateCount();
        audio?.Play();
        return true;
    }

    protected override void EndCast() { }

    protected override bool Stop() => false;
}
