/*
 * Turns the store controller's refusals and purchases into short animations that play over several
 * frames. Start hooks the two events and OnDestroy unhooks them, so store has to be assigned
 * before Start runs. Each event starts coroutines that step on real frame time, and each coroutine
 * ends by writing the resting value, a level row or a gold label.
 */
using System.Collections;
using Labyrix.Engine;

namespace Labyrix.Store;

/// <summary>
/// Makes a refused sale plain to see: the row shakes and the balance flashes red. A sale made
/// flashes the balance gold.
/// </summary>
public sealed class StoreFeedback : Component
{
    public const float ShakeTime = 0.5f;
    public static readonly Color Refusal = new(1f, 0.25f, 0.2f, 1f);

    public StoreController store;
    Routine shake, flash;
    Transform shaking;

    protected override void Start()
    {
        if (store == null)
            return;
        store.Refused += OnRefused;
        store.Bought += OnBought;
    }

    protected override void OnDestroy()
    {
        if (store == null)
            return;
        store.Refused -= OnRefused;
        store.Bought -= OnBought;
    }

    void OnRefused(RowController row)
    {
        if (shake != null && !shake.Done && shaking != null)
            shaking.LocalEulerAngles = default;
        shaking = row?.Transform;
        if (shaking != null)
            shake = StartRoutine(Shake(shaking));
        Flash(Refusal);
    }

    void OnBought(RowController row) => Flash(UiKit.Gold);

    void Flash(Color colour)
    {
        // Stops the running flash so that two coroutines never write the label's colour in the
        // same frame.
        flash?.Stop();
        if (store.Cubes != null)
            flash = StartRoutine(FlashBalance(store.Cubes, colour));
    }

    static IEnumerator Shake(Transform t)
    {
        for (var a = 0f; a < ShakeTime; a += Time.RealDelta)
        {
            // The swing fades evenly: at 0.25 s k is 0.5, so the tilt reaches at most 1.1 either
            // way.
            var k = 1f - a / ShakeTime;
            t.LocalEulerAngles = new System.Numerics.Vector3(0, 0, MathF.Sin(a * 60f) * 2.2f * k);
            yield return null;
        }
        t.LocalEulerAngles = default;
    }

    static IEnumerator FlashBalance(Label label, Color colour)
    {
        for (var a = 0f; a < 0.8f; a += Time.RealDelta)
        {
            var k = MathF.Abs(MathF.Sin(a * MathF.PI * 3f)) * (1f - a / 0.8f);
            // A gold flash blends towards white, since gold on gold would not show.
            label.Color = Color.Lerp(UiKit.Gold, colour == UiKit.Gold ? Color.White : colour, k);
            yield return null;
        }
        label.Color = UiKit.Gold;
    }
}
