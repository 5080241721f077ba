/*
 * Ends a game and pays it out, and handles the longer day, pausing, leaving and the help box.
 * GameOver can run twice: the first call may stop time and offer a longer day, and the answer
 * either lengthens the day through ExtendDay or comes back through ExtendNo to finish. Finishing
 * stops the cats, fills the panel, adds up the awards and saves the vault. The offer and the help
 * box stop the game through Time.Scale, so whatever closes them must set it back to 1.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

// the end of a game, the longer day, pause, help and leaving
public sealed partial class GameManager
{
    public static readonly Color SupremeBorder = new(1f, 0.8f, 0f);

    /// <summary>The names of the award badges of the game-over panel.</summary>
    public static readonly string[] AwardNames =
    {
        "AwardNewBest", "AwardAllKittens", "AwardTime430", "AwardTime400",
        "AwardNoMilk", "AwardNoJump", "AwardFoundPerky", "AwardFoundKwix",
    };

    /// <summary>
    /// The modes in which Perky and Kwix can be found, the jump stock is the player's own, and the
    /// no-milk and no-jump awards are paid.
    /// </summary>
    bool Classic => mode == Mode.Easy || mode == Mode.Normal;

    /// <summary>The game ends: at nightfall, when every kitten is found, or when a longer day is declined.</summary>
    public void GameOver()
    {
        // A second pass would pay the awards and count the game again.
        if (gameover)
            return;
        var vault = new Vault();

        // The flag is set on the first call whether or not the offer is shown, so a game gets one
        // chance of it at most.
        if (!extending)
        {
            extending = true;
            var ad = GameStatic.AdReady();
            var afford = extensions.CanPay(ExtendCost, cubes);
            // With 30 kittens the offer needs 25 to 29 found, and at least one way to take it:
            // enough cubes or a break ready to watch.
            if (found >= AlmostKittens && found < Kittens && (afford || ad) && extend != null)
            {
                extendWatchAd?.SetActive(ad);
                extendPay?.SetActive(afford);
                extend.SetActive(true);
                if (ExtendCubes != null)
                    ExtendCubes.Text = GameStatic.CubesText(extensions.Holdings(cubes));
                // Returning before gameover is set keeps the game open: ExtendPay still accepts,
                // and FixedUpdate holds the day's clock while the scale is 0.
                Time.Scale = 0f;
                return;
            }
        }

        gameover = true;
        if (sun != null)
            sun.Enabled = false;
        if (user != null)
            user.Enabled = false;
        if (Milk != null)
            Milk.Enabled = false;
        if (Jump != null)
            Jump.Enabled = false;
        for (var i = 0; i < kittenlist.Count; i++)
            kittenlist[i].Enabled = false;
        PathXController.Hide();
        MazeModeler.path?.Clear();
        GameOverPanel?.GameObject.SetActive(true);
        // the code of this maze, before a won game lets the next one draw a new seed
        GameOverPanel?.SetMazeCode(Replays.MazeCode.OfKidsFind().ToString());
        // The clock runs on after the end, so its reading is kept. The cut to whole seconds
        // favours the player: 270.9 counts as 270 and is still Excellent.
        EndClock = Clock;
        var d = (int)EndClock;
        lastt = TimeLeft(EndClock);
        if (Timer != null)
            Timer.Text = TimerText(lastt);
        var all = found >= Kittens;

        if (found >= AlmostKittens)
        {
            if (!all)
                GameOverPanel?.SetTitle("Almost!");
            else
            {
                GameOverPanel?.SetBorderColour(Color.Green);
                if (d <= TimeSupreme)
                {
                    GameOverPanel?.SetTitle("Supreme!");
                    GameOverPanel?.SetBorderColour(SupremeBorder);
                }
                else
                    GameOverPanel?.SetTitle(d <= TimeExcellent ? "Excellent!" : "Well Done!");
            }
        }

        awarded.Clear();
        var total = cubes;

        // best: a count of kittens while not all were found, then a time (more is better for
        // counts, less for times, and any time beats any count)
        var key = "HideSeekBest" + mode;
        // One number holds both kinds of best, told apart by the kitten count. With 30 kittens, a
        // stored 27 gives way to 28 found, or to a full find in 250 seconds; a stored 250 then
        // gives way only to a full find in less time.
        var best = vault[key];
        var storedCount = best <= Kittens;
        var newBest = (storedCount && found > best) || (all && best > Kittens && d < best) || (all && storedCount);
        var bestCubes = 500;
        if (newBest)
        {
            best = all ? d : found;
            vault[key] = best;
            // The larger prize needs every kitten found in a mode other than Easy; a best that is
            // only a count pays 500.
            bestCubes = !all ? 500 : mode == Mode.Easy ? 500 : 1000;
            total += Begin("AwardNewBest", bestCubes);
        }
        SetAward("AwardNewBest", BestToString(best), bestCubes);

        var allCubes = d <= TimeLimit ? 500 : 100;
        SetAward("AwardAllKittens", Kittens.ToString(System.Globalization.CultureInfo.InvariantCulture), allCubes);
        var t430 = Classic ? 500 : 250;
        var t400 = Classic ? 1000 : 500;
        var noMilk = mode == Mode.Normal ? 500 : 100;
        var noJump = mode == Mode.Normal ? 3000 : 500;
        SetAward("AwardTime430", TimerText(TimeExcellent), t430);
        SetAward("AwardTime400", TimerText(TimeSupreme), t400);
        SetAward("AwardNoMilk", "No milk", noMilk);
        SetAward("AwardNoJump", "No jumps", noJump);
        if (all)
        {
            // A game that was not won keeps its seed, so playing again generates the same maze.
            RestartSeed = 0;
            total += Begin("AwardAllKittens", allCubes);
            // The time awards add up: 235 seconds pays both this one and the next.
            if (d <= TimeExcellent)
                total += Begin("AwardTime430", t430);
            if (d <= TimeSupreme)
                total += Begin("AwardTime400", t400);
            if (Classic)
            {
                if (!milkused)
                    total += Begin("AwardNoMilk", noMilk);
                if (user == null || !user.jumped)
                    total += Begin("AwardNoJump", noJump);
            }
        }

        var perkyCubes = mode == Mode.Normal ? 500 : 150;
        SetAward("AwardFoundPerky", "Perky", perkyCubes);
        SetAward("AwardFoundKwix", "Kwix", 3000);
        if (Classic)
        {
            if (foundperky)
                total += Begin("AwardFoundPerky", perkyCubes);
            if (foundkwix)
                total += Begin("AwardFoundKwix", 3000);
        }
        else
        {
            // These four are never paid outside the classic modes, so their badges are hidden.
            foreach (var name in new[] { "AwardFoundPerky", "AwardFoundKwix", "AwardNoMilk", "AwardNoJump" })
                GameOverPanel?.Award(name)?.GameObject.SetActive(false);
        }

        var clip = awarded.Count > 0 ? audioPrize : audioTimeUp;
        if (clip != null && audioSource != null)
            audioSource.PlayOneShot(clip);
        if (awarded.Count > 0)
            user?.Meow();

        // Each award must be in the total by now, because the sum is handed over here.
        extensions.Bank(vault, total, GameOverPanel);
        vault[Vault.ID.HideSeekMilks] = Math.Min(milk, GameStatic.MaxItem);
        // Perky and Kwix set the jump count themselves in Awake, so saving it would overwrite the
        // player's own stock.
        if (Classic)
            vault[Vault.ID.HideSeekJumps] = Math.Min(jump, GameStatic.MaxItem);
        vault[Vault.ID.HideSeekGamesPlayed] = vault[Vault.ID.HideSeekGamesPlayed] + 1;
        vault.Save();
    }

    /// <summary>
    /// Returns the amount so the caller can add it in the same step; it counts even when the panel
    /// or badge is missing.
    /// </summary>
    int Begin(string name, int amount)
    {
        awarded.Add(name);
        GameOverPanel?.Award(name)?.Begin(true);
        return amount;
    }

    void SetAward(string name, string title, int amount) => GameOverPanel?.SetAward(name, title, amount)?.SetText(AwardText(name));

    /// <summary>What a badge is for, under its cubes.</summary>
    static string AwardText(string name) => name switch
    {
        "AwardNewBest" => "Best",
        "AwardAllKittens" => "All found",
        "AwardTime430" => "Excellent",
        "AwardTime400" => "Supreme",
        "AwardNoMilk" or "AwardNoJump" => "All found",
        _ => "Found",
    };

    // ---- the longer day ------------------------------------------------------------------------------

    /// <summary>Buys the longer day, charged at once; refused once the game is over or when the holdings do not cover it.</summary>
    public void ExtendPay()
    {
        // Pay comes last so that nothing is charged unless the other checks pass. ExtendDay hides
        // the offer, so a second click is refused here.
        if (gameover || extend == null || !extend.ActiveSelf || !extensions.Pay(ExtendCost, cubes))
            return;
        ExtendDay();
    }

    /// <summary>What watching the break to the end gives, as the break says it.</summary>
    public const string ExtendPromise = "get 30 s more daylight";

    public void ExtendWatchAd() => GameStatic.AdShow(AdResult, ExtendPromise);

    public void AdResult(bool rewarded) => GameFlow.ExtensionBreakResult(rewarded, ExtendDay, extendWatchAd);

    /// <summary>
    /// Shared by both ways of taking the offer. A sun limit of 300 becomes 330.
    /// </summary>
    void ExtendDay()
    {
        sun?.Extend(sun.TimeLimit + 30f);
        Time.Scale = 1f;
        extend?.SetActive(false);
    }

    public void ExtendNo()
    {
        // The offer has already been made, so this call goes through to the end; time restarts
        // only afterwards.
        GameOver();
        Time.Scale = 1f;
        extend?.SetActive(false);
    }

    // ---- pause, help, leaving ------------------------------------------------------------------------------

    public void Pause()
    {
        var paused = flow.TogglePause(Music, Jump);
        pause?.SetActive(paused);
        // the buttons' keys must not drink milk behind the pause panel
        if (Milk?.Button != null)
            Milk.Button.Enabled = !paused;
    }

    public void Quit()
    {
        // Leaving drops the seed even in mid-game, so the next game draws a new maze.
        RestartSeed = 0;
        var vault = new Vault();
        if (cubes > 0 && vault[Vault.ID.HideSeekMilks] != milk)
        {
            // a longer day bought partly with this game's cubes takes its part off them
            vault[Vault.ID.Cubes] = extensions.Settle(vault[Vault.ID.Cubes], cubes);
            vault[Vault.ID.HideSeekMilks] = Math.Min(milk, GameStatic.MaxItem);
            vault.Save();
        }
        flow.Leave(fader, Music);
        Enabled = false;
        if (sun != null)
            sun.Enabled = false;
        if (user != null)
            user.Enabled = false;
    }

    public void PlayAgain() => flow.PlayAgain("KidsFind", Music);

    /// <summary>Opens or collapses the how-to-play box; the game stands still while it is open.</summary>
    public void Help()
    {
        var g = GameInfoGroup;
        if (g == null)
            return;
        // The order of the children matters: the first holds the text, the second the part shown
        // only when open.
        var text = g.Transform.ChildCount > 0 ? g.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;
        var more = g.Transform.ChildCount > 1 ? g.Transform.GetChild(1).GameObject : null;
        // The width itself tells the state: 320 is collapsed and 1200 open, so new sizes must stay
        // on either side of 400.
        if (g.Size.X > 400)
        {
            g.SetSize(320, 70);
            if (text != null)
                text.Color = Color.Grey;
            more?.SetActive(false);
            Time.Scale = 1f;
        }
        else
        {
            g.SetSize(1200, 900);
            if (text != null)
                text.Color = Color.Yellow;
            more?.SetActive(true);
            Time.Scale = 0f;
        }
    }
}
