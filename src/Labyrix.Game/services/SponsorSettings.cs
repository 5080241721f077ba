using Labyrix.Engine;

namespace Labyrix;

/// <summary>A reward for watching a sponsor break: a type text and an amount.</summary>
public readonly record struct SponsorReward(string Type, int Amount);

/// <summary>
/// Deployment settings of the sponsor break, the desktop's rewarded ad. Each value can be
/// overridden by a preference of the key named beside it.
/// </summary>
public sealed class SponsorSettings
{
    public const string PrefsAdUnitId = "SponsorAdUnit";
    public const string PrefsRewardType = "SponsorRewardType";
    public const string PrefsRewardAmount = "SponsorRewardAmount";
    public const string PrefsLoadDelay = "SponsorLoadDelay";
    public const string PrefsDuration = "SponsorDuration";

    static SponsorSettings current;

    /// <summary>The ad unit the game asks for.</summary>
    public string AdUnitId = "labyrix-desktop-sponsor";
    /// <summary>The reward the game expects from the ad unit; any other reward is refused.</summary>
    public string RewardType = "Cubes";
    public int RewardAmount = 1;
    /// <summary>Real seconds between asking for a break and its being ready.</summary>
    public float LoadDelay = 3f;
    /// <summary>Real seconds a break runs before its reward is earned.</summary>
    public float Duration = 5f;
    /// <summary>What the break pays when watched to the end (the ad unit's reward at the sponsor's side).</summary>
    public SponsorReward Payout = new("Cubes", 1);

    /// <summary>The settings in force: the defaults with the stored preferences over them, unless set.</summary>
    public static SponsorSettings Current
    {
        get => current ??= FromPrefs();
        set => current = value;
    }

    /// <summary>The defaults, with any values stored in the preferences over them.</summary>
    public static SponsorSettings FromPrefs()
    {
        var s = new SponsorSettings();
        s.AdUnitId = Prefs.GetString(PrefsAdUnitId, s.AdUnitId);
        s.RewardType = Prefs.GetString(PrefsRewardType, s.RewardType);
        s.RewardAmount = Prefs.GetInt(PrefsRewardAmount, s.RewardAmount);
        s.LoadDelay = Math.Clamp(Prefs.GetFloat(PrefsLoadDelay, s.LoadDelay), 0f, 60f);
        s.Duration = Math.Clamp(Prefs.GetFloat(PrefsDuration, s.Duration), 1f, 60f);
        return s;
    }
}

/// <summary>
/// One sponsor break: loads after a short delay, can be shown once, reports the reward when
/// watched to the end and its closing in any case. Created by <see cref="GameStatic.CreateAd"/>.
/// </summary>
public sealed class SponsorAd
{
    public SponsorAd(SponsorSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        AdUnitId = settings.AdUnitId;
    }

    public string AdUnitId { get; }
    public SponsorSettings Settings { get; }
    /// <summary>Loaded and not yet shown.</summary>
    public bool IsLoaded { get; internal set; }
    public bool IsShowing { get; internal set; }
    /// <summary>Its player went away before it loaded or while it showed; it never loads.</summary>
    public bool Abandoned { get; internal set; }
    /// <summary>What the button that opened the break promised (for example "double your cubes"); null for the configured payout.</summary>
    public string Promise { get; set; }

    /// <summary>Raised when the break was watched to the end and closed, with what it pays.</summary>
    public event Action<SponsorReward> RewardEarned;
    /// <summary>Raised whenever the break's panel closes, early or not.</summary>
    public event Action Closed;

    /// <summary>Starts loading: the break is ready after the settings' load delay of real time.</summary>
    public void Load() => SponsorBreak.Ensure().BeginLoad(this);

    /// <summary>Opens the full-screen panel; false when the break is not loaded.</summary>
    public bool Show()
    {
        if (!IsLoaded || Abandoned)
            return false;
        SponsorBreak.Ensure().Open(this);
        return true;
    }

    internal void RaiseRewardEarned() => RewardEarned?.Invoke(Settings.Payout);
    internal void RaiseClosed() => Closed?.Invoke();
}
