namespace Labyrix;

public static partial class GameStatic
{
    /// <summary>The current sponsor break, or null before <see cref="AdsInitialize"/>.</summary>
    public static SponsorAd rewardedAd;

    /// <summary>
    /// Gets the sponsor break ready: called by the title screen and the store. A break that is
    /// already loading, loaded or showing is kept.
    /// </summary>
    public static void AdsInitialize()
    {
        SponsorBreak.Ensure();
        if (rewardedAd == null || rewardedAd.Abandoned)
            CreateAd();
    }

    /// <summary>Starts loading a fresh break for the configured ad unit; another follows each showing.</summary>
    public static void CreateAd()
    {
        var ad = new SponsorAd(SponsorSettings.Current);
        ad.Closed += CreateAd;
        rewardedAd = ad;
        ad.Load();
    }

    /// <summary>True when a break is loaded and can be shown now.</summary>
    public static bool AdReady() => rewardedAd != null && rewardedAd.IsLoaded && !rewardedAd.Abandoned;

    /// <summary>
    /// Shows the loaded break. When it is watched to the end and closed, callback(true) if its
    /// reward is the one configured for the ad unit, callback(false) otherwise; closing it early,
    /// or a break that is not loaded, gives no callback.
    /// </summary>
    /// <param name="promise">what the offering button promised, shown on the break (for example "double your cubes")</param>
    public static void AdShow(Action<bool> callback, string promise = null)
    {
        var ad = rewardedAd;
        if (ad == null || !AdReady())
            return;
        ad.Promise = promise;
        var expected = ad.Settings;
        ad.RewardEarned += reward => callback?.Invoke(reward.Type == expected.RewardType && reward.Amount == expected.RewardAmount);
        ad.Show();
    }

    /// <summary>Forgets the current break (tests).</summary>
    internal static void ForgetAds() => rewardedAd = null;
}
