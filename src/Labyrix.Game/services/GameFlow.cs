using Labyrix.Engine;
using Labyrix.Replays;

namespace Labyrix;

/// <summary>
/// The flow every mode's game shares, one per game: the pause and the state it returns to,
/// pausing when the window loses focus, leaving for the title screen or playing again (the
/// fader first), and the replay hooks of the game. The game managers keep their own rules and
/// call in here for the rest.
/// </summary>
public sealed class GameFlow : IDisposable
{
    readonly Action pause;
    readonly Func<bool> pausable;
    object resume;

    /// <param name="pause">The game's own pause toggle, which losing the window's focus calls.</param>
    /// <param name="pausable">Whether the game may pause now (it runs and is not over).</param>
    /// <param name="replay">The game's replay hooks; none records nothing.</param>
    public GameFlow(Action pause, Func<bool> pausable, GameReplay replay = null)
    {
        this.pause = pause;
        this.pausable = pausable;
        Replay = replay ?? GameReplay.None;
        Window.FocusChanged += OnFocusChanged;
    }

    /// <summary>The game's replay hooks.</summary>
    public GameReplay Replay { get; }

    /// <summary>The game waits behind its pause panel.</summary>
    public bool Paused { get; private set; }

    // a game in the background waits behind the pause panel; a replay being watched goes on
    void OnFocusChanged(bool focused)
    {
        if (!focused && !Paused && !Replay.IsWatching && pausable())
            pause();
    }

    /// <summary>The game's scene goes: the flow stops listening to the window.</summary>
    public void Dispose() => Window.FocusChanged -= OnFocusChanged;

    /// <summary>
    /// Pauses or resumes the game: game time and the music behind the pause panel stop or run
    /// on, and the power buttons ignore clicks meanwhile. The new <see cref="Paused"/>.
    /// </summary>
    public bool TogglePause(AudioSource music, PowerController power = null, PowerController other = null)
    {
        Paused = !Paused;
        power?.Pause(Paused);
        other?.Pause(Paused);
        SetPaused(Paused, music);
        return Paused;
    }

    /// <summary>
    /// <see cref="TogglePause(AudioSource, PowerController, PowerController)"/> for a game whose
    /// states include a paused one: the state to go on in, which a pause keeps until it is resumed.
    /// </summary>
    public T TogglePause<T>(T state, T pausedState, AudioSource music, PowerController power = null, PowerController other = null) where T : struct, Enum
    {
        if (!Paused)
            resume = state;
        return TogglePause(music, power, other) ? pausedState : (T)resume;
    }

    /// <summary>
    /// An action of the player's (answering the start panel, a power, a charm): false, and
    /// nothing recorded, while the game is paused. While a replay is watched only the recording
    /// acts, paused or not, so that it stays the recorded run.
    /// </summary>
    public bool Act(ReplayAction action, int value = 0) => (!Paused || Replay.IsWatching) && Replay.Act(action, value);

    /// <summary>Stops or restarts game time and the music behind the pause panel.</summary>
    public static void SetPaused(bool paused, AudioSource music)
    {
        Time.Scale = paused ? 0f : 1f;
        if (paused)
            music?.Pause();
        else
            music?.UnPause();
    }

    /// <summary>Leaves the game for the title screen (without one, the program ends), after the fade when there is a fader.</summary>
    public void Leave(Fader fader, AudioSource music)
    {
        Replay.Leave();
        music?.UnPause();
        Time.Scale = 1f;
        Action leave = SceneManager.Has("TitleScreen") ? () => SceneManager.Load("TitleScreen") : Application.Quit;
        if (fader != null)
            fader.FadeOut(leave);
        else
            leave();
    }

    /// <summary>Loads the mode's scene again, from a clean start (after a replay, on its maze).</summary>
    public void PlayAgain(string scene, AudioSource music)
    {
        Replay.PlayAgain();
        Time.Scale = 1f;
        music?.UnPause();
        SceneManager.Load(scene);
    }

    /// <summary>
    /// The end of a sponsor break offered for an extension: the extension when the break was
    /// watched to the end, else its button shows whether another break is ready.
    /// </summary>
    public static void ExtensionBreakResult(bool rewarded, Action extend, GameObject button)
    {
        if (rewarded)
            extend();
        else
            button?.SetActive(GameStatic.AdReady());
    }

    /// <summary>
    /// A sponsor break on the game-over panel was watched for a doubled reward: the waiting
    /// reward (kept negative until then) goes into the vault at once and starts counting up on
    /// the panel, in green. False when the break gave nothing or there was nothing to double.
    /// </summary>
    public static bool BankDoubledReward(bool rewarded, GameOverPanelController panel, ref int reward, ref float rewardTime, ref float rewardTimeStart)
    {
        if (!rewarded)
        {
            panel?.WatchAd?.SetActive(GameStatic.AdReady());
            return false;
        }
        panel?.WatchAd?.SetActive(false);
        reward = -reward;
        if (reward < 1)
            return false;
        if (panel != null)
        {
            panel.Cubes.Color = Color.Green;
            panel.OverallCubes.Color = Color.Green;
        }
        var vault = new Vault();
        vault[Vault.ID.Cubes] = vault[Vault.ID.Cubes] + reward;
        vault.Save();
        rewardTimeStart = Time.Now;
        rewardTime = 0f;
        return true;
    }
}

/// <summary>
/// The extensions of one game bought with cubes. A payment is charged when it is made, so that
/// it counts exactly once whatever the player does next (carry on, quit, play again): what the
/// vault holds is taken from it at once and saved, and the rest is owed by the cubes of the game
/// itself, which the game takes off whatever of them it banks. Nothing is offered or charged
/// beyond the vault and the game's cubes together, so the vault never goes below 0.
/// </summary>
public sealed class PaidExtensions
{
    /// <summary>Cubes paid for extensions in this game.</summary>
    public int Paid { get; private set; }
    /// <summary>The part of the payments still to come out of this game's cubes.</summary>
    public int Owed { get; private set; }

    /// <summary>What the player holds to pay with: the vault and the game's cubes, less what they already owe.</summary>
    public int Holdings(int runCubes) => new Vault()[Vault.ID.Cubes] + runCubes - Owed;

    public bool CanPay(int cost, int runCubes) => Holdings(runCubes) >= cost;

    /// <summary>Charges an extension; false (and nothing charged) when the holdings do not cover it.</summary>
    public bool Pay(int cost, int runCubes)
    {
        var vault = new Vault();
        var bank = vault[Vault.ID.Cubes];
        if (bank + runCubes - Owed < cost)
            return false;
        var fromVault = Math.Min(Math.Max(bank, 0), cost);
        vault[Vault.ID.Cubes] = bank - fromVault;
        vault.Save();
        Owed += cost - fromVault;
        Paid += cost;
        return true;
    }

    /// <summary>
    /// Game over banks what the game earned (its cubes and awards) into the vault, less what its
    /// extensions still owe, and the game-over panel shows both; the vault's new cubes (saved by the caller).
    /// </summary>
    public int Bank(Vault vault, int earned, GameOverPanelController panel)
    {
        var overall = Settle(vault[Vault.ID.Cubes], earned);
        vault[Vault.ID.Cubes] = overall;
        panel?.SetCubes(earned);
        panel?.SetOverallCubes(overall);
        return overall;
    }

    /// <summary>The vault's cubes once the game banks <paramref name="earned"/> cubes (its own and its awards): what is owed comes off them.</summary>
    public int Settle(int bank, int earned)
    {
        var overall = Math.Max(0, bank + earned - Owed);
        Owed = 0;
        return overall;
    }
}
