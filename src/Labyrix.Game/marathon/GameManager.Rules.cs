/*
 * Pays out items, counts score and levels, and closes the run with awards and banking. GetItem and
 * PlayerScore change the running totals (cubes, score, level, stock) and push each change to the
 * HUD labels, while NextRiser and SpecialItemSplash show it in the scene. GameOver moves state to
 * Done once, turns those totals into records and a payout in a Vault, and saves it. From then on
 * LateUpdate calls CountReward, which works on the reward fields that GameOver and AdResult set.
 * PrepareTexts fills the text tables; until it has run, Cached builds each string anew.
 */
using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

// the rule book of a run: pick-ups, score, levels, pausing and the end of the run
public sealed partial class GameManager
{
    public int cubes;
    public int highscore;
    public int score;
    /// <summary>
    /// True while the High label shows this run's score in place of the stored record.
    /// </summary>
    public bool highscoreset;
    public int kittenCount;
    public bool kittenFell;
    public bool dollarAvailable;
    public int bombs, slows;
    public int reward;
    public int rewardCounterTotal, rewardCounterOverall;
    public float rewardTimeStart, rewardTime;

    public static readonly Color SlowSplash = new(112 / 255f, 144 / 255f, 16 / 255f, 1f);
    public static readonly Color BombSplash = new(1f, 0.5f, 0f, 1f);

    // texts of the HUD's numbers, made once so that a changing score allocates nothing
    const int CachedTexts = 4096;
    static string[] numberTexts, highTexts, levelTexts;

    /// <summary>
    /// The tables are static, so a second run in the same process finds them filled and returns at
    /// once. numberTexts has to be filled first, as the other two tables are built from its
    /// strings.
    /// </summary>
    static void PrepareTexts()
    {
        if (numberTexts != null)
            return;
        numberTexts = new string[CachedTexts];
        highTexts = new string[CachedTexts];
        levelTexts = new string[256];
        for (var i = 0; i < CachedTexts; i++)
        {
            numberTexts[i] = i.ToString(CultureInfo.InvariantCulture);
            highTexts[i] = "High " + numberTexts[i];
        }
        for (var i = 0; i < levelTexts.Length; i++)
            levelTexts[i] = "Level " + numberTexts[i];
        // the risers' amounts: gold values and the growing kitten rewards
        foreach (var v in GoldItemValues)
            CubeRiserController.PlusText(v);
        for (var k = 4; k <= 1200; k += 4)
            CubeRiserController.PlusText(k);
    }

    /// <summary>
    /// A number outside the table, negative or too large, is formatted on the spot, so callers need
    /// no range check.
    /// </summary>
    static string Cached(string[] table, int n, Func<int, string> make) =>
        table != null && n >= 0 && n < table.Length ? table[n] : make(n);

    public static string NumberText(int n) => Cached(numberTexts, n, i => i.ToString(CultureInfo.InvariantCulture));
    public static string HighText(int n) => Cached(highTexts, n, i => "High " + i.ToString(CultureInfo.InvariantCulture));
    public static string CubeText(int n) => GameStatic.CubesText(n);
    /// <summary>The title of a level badge not yet earned: the level that earns it.</summary>
    public static string GoalLabel(int n) => "Reach level " + n.ToString(CultureInfo.InvariantCulture);

    public static string LevelLabel(int n) => Cached(levelTexts, n, i => "Level " + i.ToString(CultureInfo.InvariantCulture));

    public Color LevelColour()
    {
        // Runs from green through yellow to red and stops changing at level 30. Level 1 gives a =
        // 0.05, so red 0.3 and green 1; level 15 gives a = 0.75 and both at 1; level 30 gives a =
        // 1.5 and green 0.25.
        var a = level > 30 ? 1.5f : 1.5f * level / 30f;
        return new Color(MathF.Min(a + 0.25f, 1f), MathF.Min(1.75f - a, 1f), 0.25f, 1f);
    }

    public void UpdateLevelText()
    {
        if (Level == null)
            return;
        Level.Text = LevelLabel(level);
        Level.Color = LevelColour();
    }

    public void UpdateHighScore(int high)
    {
        if (High == null)
            return;
        High.Text = HighText(high);
        High.GameObject.SetActive(high > 0);
    }

    public void UpdateScore(int newscore)
    {
        score = newscore;
        if (Score != null)
            Score.Text = NumberText(score);
        // The score can fall when the runner steps back. Once it is below the stored record again,
        // the label returns to that record; highscore itself is not changed here, so it still
        // holds the old value.
        if (highscoreset && score < highscore)
        {
            highscoreset = false;
            UpdateHighScore(highscore);
        }
        // Without a record there is nothing to chase, so High stays as it is. With a record of 20,
        // scores of 16 to 20 turn it yellow and 21 turns it green.
        if (highscore >= 1)
        {
            Color c;
            if (score > highscore)
            {
                highscoreset = true;
                UpdateHighScore(score);
                c = Color.Green;
            }
            else if (score > highscore - 5)
                c = Color.Yellow;
            else
                c = Color.White;
            if (High != null)
                High.Color = c;
        }
    }

    public void SpecialItemSplash(Transform t, Color c)
    {
        if (specialItem == null || t == null)
            return;
        var p = t.Position;
        specialItem.Transform.Position = new Vector3(p.X, p.Y * 1.05f, p.Z);
        specialItem.Transform.Rotation = t.Rotation;
        specialItem.StartColor = c.WithAlpha(0.75f);
        // Stopped before it is started again, since one burst serves every splash and may still be
        // playing. splashEnd restarts with it, and LateUpdate switches the object off once those 3
        // s are over.
        specialItem.Stop(true);
        specialItem.GameObject.SetActive(true);
        specialItem.Play();
        splashEnd = Time.Now + 3f;
    }

    CubeRiserController NextRiser()
    {
        if (cuberisers.Length == 0)
            return null;
        // Hands the risers out in turn, so the one shown longest ago is reused first. The counter
        // wraps at CubeRisers; the extra modulo keeps the index valid for a shorter array. With no
        // risers the result is null, which callers pass over with ?.
        var r = cuberisers[cuberiseri.value % cuberisers.Length];
        cuberiseri++;
        return r;
    }

    void Riser(int value, Vector3 at) => NextRiser()?.Show(value, at);

    void PlayItemSound(BlockController block) => ItemPickup.PlaySound(audioSource, block?.GameObject);

    void RefreshCubes()
    {
        if (Cubes != null)
            Cubes.Text = CubeText(cubes);
    }

    /// <summary>The runner entered cell (mx, my) holding an item.</summary>
    public void GetItem(int mx, int my)
    {
        var d = maze[mx, my].part;
        // a cell whose item is gone gives nothing: a pick-up counts once
        if (d < (int)Item.Slow || d > (int)Item.DollarItem)
            return;
        var block = maze[mx, my].block;
        // The cell is emptied before anything is paid, so entering it again finds no item code and
        // gives nothing. The position is kept in at, with the runner's own place used when the
        // cell had no block.
        maze[mx, my].part = (int)Maze.Part.Open;
        maze[mx, my].block = null;
        var at = block != null ? block.Transform.Position : player != null ? player.Transform.Position : Vector3.Zero;
        block?.GameObject.SetActive(false);
        itemsTaken++;
        switch (d)
        {
            case (int)Item.Slow:
            case (int)Item.Bomb:
                if (d == (int)Item.Slow)
                {
                    slows = ItemPickup.AddStock(slows);
                    buttonslow?.UpdateCount();
                }
                else
                {
                    bombs = ItemPickup.AddStock(bombs);
                    buttonbomb?.UpdateCount();
                }
                if (audioPickup != null)
                    audioSource?.PlayOneShot(audioPickup, 0.5f);
                player?.Cat?.Meow(player.audioSource);
                SpecialItemSplash(block?.Transform, d == (int)Item.Slow ? SlowSplash : BombSplash);
                break;
            case (int)Item.Kitten:
                // Each kitten is worth 4 more than the last, and the whole count is paid each
                // time: three in a row give 4 + 8 + 12 = 24 cubes. ResetKittens puts the next one
                // back to 4.
                kittenCount += 4;
                Riser(kittenCount, at);
                cubes += kittenCount;
                RefreshCubes();
                player?.Cat?.Meow(player.audioSource);
                if (audioChargeUp != null)
                    audioSource?.PlayOneShot(audioChargeUp, 0.5f);
                if (!kittenFell)
                    SpecialItemSplash(block?.Transform, Color.White);
                // A kitten refills the runner's stamina, which FixedUpdate drains.
                if (player != null)
                    player.speed = 1f;
                break;
            case (int)Item.Exit:
                NextRiser()?.Show("Good!", at, 60);
                PlayItemSound(block);
                Speed += 0.1f;
                // In training this is where the score comes from, as PlayerScore returns early
                // there. The cubes use the score already raised: going from 9 to 10 pays 10 / 5 +
                // 5 = 7.
                UpdateScore(score + 1);
                cubes += score / 5 + 5;
                RefreshCubes();
                break;
            case (int)Item.DollarItem:
                // PlaceItems tests this flag, so no further dollar wall is placed in this run.
                dollarAvailable = false;
                ItemPickup.Dollar(Vault.GameData.DollarStats.Stats.First, NextRiser(), at, audioSource, block?.GameObject, DollarIndicator);
                break;
            case >= (int)Item.GoldCube1 and <= (int)Item.GoldCube1000:
                // Gold codes start at 9 in the same order as the values, so code 11 reads index 2
                // and pays 10.
                var h = GoldItemValues[d - 9];
                cubes += h;
                RefreshCubes();
                Riser(h, at);
                PlayItemSound(block);
                if (d >= (int)Item.GoldCube100)
                    SpecialItemSplash(block?.Transform, CubeRiserController.ValueColour(h));
                // Gold gives back stamina by its value, but less as the drum gets faster: 50 gold
                // at Speed 2 adds 0.05. The sum is capped at 1, a full bar.
                if (player != null)
                    player.speed = MathF.Min(1f, player.speed + h / 500f / Speed);
                break;
        }
    }

    /// <summary>The runner's score after a step along the rows (row pairs from the start).</summary>
    public void PlayerScore(int pscore)
    {
        if (training)
            return;
        // A level is won for every 25 row pairs, at most one per call. At 25 the level becomes 2
        // and the next goal 50. A later, smaller pscore lowers the score but leaves the level and
        // the goal alone.
        if (pscore >= nextlevel)
        {
            nextlevel += NextLevel;
            level++;
            Color c;
            // Each tenth level gets the prize sound and a red burst instead of the usual ones.
            if (level % 10 != 0)
            {
                if (audioLevelUp != null)
                    audioSource?.PlayOneShot(audioLevelUp);
                c = LevelColour().WithAlpha(0.6f);
            }
            else
            {
                if (audioPrize != null)
                    audioSource?.PlayOneShot(audioPrize);
                c = new Color(1f, 0f, 0f, 0.6f);
            }
            if (levelUp != null)
            {
                levelUp.StartColor = c;
                if (player != null)
                    levelUp.Transform.Position = player.Transform.Position;
                levelUp.Play();
            }
            if (player != null)
                player.speed = 1f;
            // Starts the countdown with which LateUpdate fades the level sign away.
            levelfade = levelFadeTime;
            // The level has already been raised here, so reaching level 10 still adds 0.1 and
            // level 11 is the first to add 0.05.
            Speed += level <= 10 ? 0.1f : 0.05f;
            UpdateLevelText();
        }
        UpdateScore(pscore);
    }

    public void ResetKittens()
    {
        kittenCount = 0;
        kittenFell = true;
    }

    /// <summary>The flow this game shares with the other modes: the pause, leaving and playing again.</summary>
    public GameFlow flow;

    public void Pause()
    {
        // A finished run can't be paused; toggling would take state out of Done and let GameOver
        // pay a second time.
        if (state == State.Done)
            return;
        state = flow.TogglePause(state, State.Paused, music, buttonslow, buttonbomb);
        pause?.SetActive(flow.Paused);
    }

    public void Quit()
    {
        flow.Leave(fader, music);
        state = State.Done;
        Enabled = false;
    }

    public void PlayAgain() => flow.PlayAgain("Marathon", music);

    /// <summary>The awards of the game-over panel, in their order on it.</summary>
    public static readonly string[] AwardNames = { "AwardLevel10", "AwardNewLevel", "AwardHighScore", "AwardMostGold" };

    /// <summary>The runner has fallen off: the run's result, awards and bests.</summary>
    public void GameOver()
    {
        if (state == State.Done)
            return;
        // Set before anything is paid, so a second call returns above. It also stops FixedUpdate
        // from turning the drum and lets LateUpdate start CountReward.
        state = State.Done;
        // the tip would peek out under the panel
        tip?.SetActive(false);
        buttonslow?.Pause(true);
        buttonbomb?.Pause(true);
        ground?.audioSource?.GetComponent<FadeAudioSource>()?.StartFade(1f);
        GameOverPanel?.GameObject.SetActive(true);
        if (kitten != null)
            kitten.Enabled = false;

        var vault = new Vault();
        // Training keeps its own score record and banks the plain cubes. It returns before the
        // stock is written, because Awake filled bombs and slows to the maximum for free, and
        // before the count of games played that governs the tip.
        if (training)
        {
            GameOverPanel?.WatchAd?.SetActive(false);
            GameOverPanel?.Awards?.GameObject.SetActive(false);
            GameOverPanel?.SetTitle("Training");
            if (score > vault[Vault.ID.MarathonHighTraining])
                vault[Vault.ID.MarathonHighTraining] = score;
            vault[Vault.ID.Cubes] = vault[Vault.ID.Cubes] + cubes;
            GameOverPanel?.SetOverallCubes(vault[Vault.ID.Cubes]);
            GameOverPanel?.SetCubes(cubes);
            reward = 0;
            vault.Save();
            return;
        }

        var total = cubes;
        var earned = false;
        GameOverPanel?.SetTitle("Game Over");
        // Integer division pays 500 for each full ten levels: level 23 gives 2 * 500 = 1000.
        var b = level / 10 * 500;
        var startLevel = level10 ? 10 : 1;
        // A run begun at level 10 has to reach 20, or the award would be won at the start.
        var levelAwarded = (startLevel == 1 && level >= 10) || (startLevel == 10 && level >= 20);
        // a badge not earned names its goal and prize, never a level the run did not reach
        var levelGoal = startLevel == 1 ? 10 : 20;
        AwardLevel10?.SetCubes(levelAwarded ? b : levelGoal / 10 * 500);
        AwardLevel10?.SetTitle(levelAwarded ? LevelLabel(level / 10 * 10) : GoalLabel(levelGoal));
        AwardLevel10?.SetText("Level award");
        if (levelAwarded)
        {
            GameOverPanel?.SetBorderColour(Color.Green);
            if (level >= 50)
            {
                GameOverPanel?.SetTitle("Supreme!");
                GameOverPanel?.SetBorderColour(new Color(1f, 0.8f, 0f, 1f));
            }
            else if (level >= 20)
                GameOverPanel?.SetTitle("Excellent!");
            else
                GameOverPanel?.SetTitle("Well Done!");
            AwardLevel10?.Begin(true);
            total += b;
            earned = true;
        }

        vault[Vault.ID.MarathonBombs] = Math.Min(bombs, GameStatic.MaxItem);
        vault[Vault.ID.MarathonSlows] = Math.Min(slows, GameStatic.MaxItem);

        var mostGold = false;
        var goldRecord = vault[Vault.ID.MarathonCubes];
        // The record compares the cubes gathered, not the total with its prizes. Beating it adds
        // the same cubes once more, so 800 gathered count as 1600 before other awards.
        if (cubes > goldRecord)
        {
            goldRecord = cubes;
            vault[Vault.ID.MarathonCubes] = cubes;
            AwardMostGold?.Begin(true);
            total += cubes;
            mostGold = earned = true;
        }
        AwardMostGold?.SetTitle(NumberText(goldRecord));
        AwardMostGold?.SetCubes(goldRecord);
        AwardMostGold?.SetText("Most gold");

        var highRecord = vault[Vault.ID.MarathonHigh];
        if (score > highRecord)
        {
            highRecord = score;
            vault[Vault.ID.MarathonHigh] = score;
            AwardHighScore?.Begin(true);
            total += score;
            earned = true;
        }
        AwardHighScore?.SetTitle(NumberText(highRecord));
        AwardHighScore?.SetCubes(highRecord);
        AwardHighScore?.SetText("High score");

        var newLevel = false;
        var levelRecord = vault[Vault.ID.MarathonLevel];
        // Levels up to 10 never set this record. The prize is 100 for each level reached, so a
        // first 14 adds 1400.
        if (level >= 11 && level > levelRecord)
        {
            levelRecord = level;
            vault[Vault.ID.MarathonLevel] = level;
            AwardNewLevel?.Begin(true);
            total += level * 100;
            newLevel = earned = true;
        }
        // An unearned badge shows the next level that would earn it, at least 11: a record of 0
        // shows 11 and 1100 cubes, a record of 14 shows 15 and 1500.
        var shown = newLevel ? levelRecord : Math.Max(11, levelRecord + 1);
        AwardNewLevel?.SetTitle(newLevel ? LevelLabel(shown) : GoalLabel(shown));
        AwardNewLevel?.SetCubes(shown * 100);
        AwardNewLevel?.SetText("New level");

        if (earned && audioPrize != null)
            audioSource?.PlayOneShot(audioPrize);

        // Banked only now, after each award has had its chance to raise total.
        vault[Vault.ID.Cubes] = vault[Vault.ID.Cubes] + total;
        rewardCounterOverall = vault[Vault.ID.Cubes];
        rewardCounterTotal = total;
        GameOverPanel?.SetOverallCubes(rewardCounterOverall);
        GameOverPanel?.SetCubes(rewardCounterTotal);
        // The advert is offered for payouts of 500 or more, and not beside a most-gold or
        // new-level award. A level award or a high score does not prevent it.
        GameOverPanel?.WatchAd?.SetActive(total >= 500 && !mostGold && !newLevel && GameStatic.AdReady());
        // Kept negated until AdResult passes it by reference to BankDoubledReward; training leaves
        // 0 here instead.
        reward = -total;
        vault[Vault.ID.MarathonGamesPlayed] = vault[Vault.ID.MarathonGamesPlayed] + 1;
        vault.Save();
    }

    public void ExtendWatchAd() => GameStatic.AdShow(AdResult, "double your cubes");

    /// <summary>
    /// AdShow gets this as its callback. The sound plays only when BankDoubledReward reports true.
    /// </summary>
    public void AdResult(bool rewarded)
    {
        if (GameFlow.BankDoubledReward(rewarded, GameOverPanel, ref reward, ref rewardTime, ref rewardTimeStart))
            GameOverPanel?.Cubes.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>
    /// Called in each LateUpdate while the state is Done, so the count advances by frames; the two
    /// counters are the figures GameOver banked and showed.
    /// </summary>
    void CountReward() =>
        GameOverPanelController.CountUpReward(GameOverPanel, ref reward, ref rewardTime, rewardTimeStart, rewardCounterOverall, rewardCounterTotal);
}
