using Labyrix.Engine;

namespace Labyrix.Tilt;

// the end of an attempt: the extension offer, the result, awards and the vault
public sealed partial class GameManager
{
    /// <summary>Award badges of the game-over panel, in their order on the panel.</summary>
    public static readonly string[] AwardNames = { "AwardAllCubes", "AwardNewBest", "AwardTime300", "AwardTime200", "AwardNoJumps", "AwardTilt" };

    /// <summary>The clock when the game ended, on the step that ended it.</summary>
    public float FinishClock;
    /// <summary>The game ended at the exit.</summary>
    public bool Won;

    /// <summary>Seconds of play in which Easy catches a first fall for free.</summary>
    public const float EasyGrace = 30f;
    public bool graceUsed;
    /// <summary>Whether Easy catches a first fall at all (tests of the offers turn it off).</summary>
    public static bool Forgiving = true;

    /// <summary>
    /// Easy forgives a newcomer's first fall in the first seconds of play: the ball goes back to
    /// its last safe cell for nothing, and no offer is made. True when this fall is forgiven.
    /// </summary>
    public bool ForgiveFall()
    {
        if (!Forgiving || mode != Mode.Easy || graceUsed || state != State.Running || Clock > EasyGrace)
            return false;
        graceUsed = true;
        return true;
    }

    /// <summary>The ball reached the exit (true) or fell off the maze (false).</summary>
    public void GameOver(bool success)
    {
        if (state == State.Done)
            return;
        var vault = new Vault();
        var total = cubes;
        Arrow?.SetActive(false);

        if (extended <= 1)
        {
            extended++;
            if (!success)
            {
                var b = extensions.Holdings(cubes);
                var ad = GameStatic.AdReady();
                // a replay goes on where the run went on, whatever this vault holds; its offer stays hidden
                var watching = replay.IsWatching;
                if (watching ? replay.ExtendsLater : b >= ExtraLifeCost || ad)
                {
                    extendWatchAd?.SetActive(ad);
                    extendPay?.SetActive(b >= ExtraLifeCost);
                    extend?.SetActive(!watching);
                    var text = SceneManager.FindObject("ExtendCubes")?.GetComponent<Label>();
                    if (text != null)
                        text.Text = GameStatic.CubesText(b);
                    Time.Scale = 0f;
                    state = State.Extending;
                    return;
                }
            }
        }

        ambientSource?.GetComponent<FadeAudioSource>()?.StartFade(0.5f);
        state = State.Done;
        Won = success;
        FinishClock = Clock;
        var t = (int)FinishClock;
        if (Timer != null)
            Timer.Text = TimerText(t);
        GameOverPanel?.GameObject.SetActive(true);

        if (success)
        {
            RestartSeed = 0;
            GameOverPanel?.SetBorderColour(Color.Green);
            if (t <= TimeSupreme)
            {
                GameOverPanel?.SetBorderColour(new Color(1f, 0.8f, 0f, 1f));
                GameOverPanel?.SetTitle("Supreme!");
            }
            else if (t <= TimeExcellent)
                GameOverPanel?.SetTitle("Excellent!");
            else if (t <= TimeGood)
                GameOverPanel?.SetTitle("Well Done!");
            else
                GameOverPanel?.SetTitle("Complete!");
        }
        else
            GameOverPanel?.SetTitle("Try Again!");

        // a replay shows how the run ended and changes nothing stored
        if (replay.IsWatching)
            // nothing is paid: the total is what the player holds
            GameOverPanel?.SetOverallCubes(vault[Vault.ID.Cubes]);
        if (!replay.Finished(success))
            return;

        var m = (int)mode;
        var earned = false;
        var allCubes = Award("AwardAllCubes", "All cubes");
        if (itemsCollected >= itemsTotal)
        {
            allCubes?.Begin(true);
            total += cubes;
            earned = true;
        }

        var bestKey = "TiltBest" + mode;
        var best = vault[bestKey];
        var newBest = Award("AwardNewBest", null);
        if (newBest != null)
            newBest.SetCubes((600 * m + 600) / (t / 60 + 1));
        if (success && t < best)
        {
            vault[bestKey] = t;
            newBest?.SetTitle(TimerText(t));
            newBest?.Begin(true);
            total += (600 * m + 600) / (t / 60 + 1);
            earned = true;
        }
        else
            newBest?.SetTitle(best == Vault.NoBestTime ? "Best -:--" : TimerText(best));
        newBest?.SetText("New best");

        earned |= Earn("AwardTime300", "3 minutes", 100 * m + 100, success && t <= TimeGood, ref total);
        earned |= Earn("AwardTime200", "2 minutes", 250 * m + 250, success && t <= TimeExcellent, ref total);
        earned |= Earn("AwardNoJumps", "No jumps", 100 * m + 100, success && !jumpsUsed, ref total);
        earned |= Earn("AwardTilt", "Tilt only", 300 * m + 300, success && !touchUsed, ref total);
        if (earned && audioPrize != null && audioSource != null)
            audioSource.PlayOneShot(audioPrize);

        extensions.Bank(vault, total, GameOverPanel);
        vault[Vault.ID.TiltStops] = Math.Min(stops, GameStatic.MaxItem);
        vault[Vault.ID.TiltJumps] = Math.Min(jumps, GameStatic.MaxItem);
        vault[Vault.ID.TiltGamesPlayed] = vault[Vault.ID.TiltGamesPlayed] + 1;
        vault.Save();
    }

    AwardController Award(string name, string title)
    {
        var award = GameOverPanel?.Award(name);
        if (award != null && title != null)
            award.SetTitle(title);
        return award;
    }

    bool Earn(string name, string title, int amount, bool won, ref int total)
    {
        var award = GameOverPanel?.SetAward(name, title, amount);
        if (!won)
            return false;
        award?.Begin(true);
        total += amount;
        return true;
    }

    /// <summary>Pays for an extension with cubes, charged at once; refused when the holdings do not cover it.</summary>
    public void ExtendPay()
    {
        if (state != State.Extending || replay.IsWatching || !extensions.Pay(ExtraLifeCost, cubes))
            return;
        Extend();
    }

    /// <summary>What watching the break to the end gives, as the break says it.</summary>
    public const string ExtendPromise = "carry on with 15 s more";

    public void ExtendWatchAd() => GameStatic.AdShow(AdResult, ExtendPromise);

    public void AdResult(bool reward) => GameFlow.ExtensionBreakResult(reward, Extend, extendWatchAd);

    /// <summary>Declines the offer: the game ends with the fall.</summary>
    public void ExtendNo()
    {
        Time.Scale = 1f;
        extended = 10;
        extend?.SetActive(false);
        GameOver(false);
    }

    /// <summary>Fifteen seconds on the clock and the ball back on its last safe cell.</summary>
    public void Extend()
    {
        if (!flow.Act(Replays.ReplayAction.Extend))
            return;
        starttime -= 15f;
        player?.Continue();
        state = State.Centering;
        if (HasAccelerometer)
            StartPanel?.SetActive(true);
        else
            StartTouchClicked();
        Time.Scale = 1f;
        extend?.SetActive(false);
        Jumper?.Recharge();
        Labyrix.Engine.Physics.Gravity = new System.Numerics.Vector3(0, gravity, 0);
    }
}
