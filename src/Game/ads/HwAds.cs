using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>The facade gameplay and UI call for every advertisement; each call goes to the <see cref="HuaWeiManager"/>.</summary>
public sealed class HwAds
{
    /// <summary>The log line of every rewarded request, so the order of requests can be followed in the log.</summary>
    public const string RewardRequestLog = "HwAds.ShowReward";

    static HwAds? _instance;

    static HwAds() => StaticState.Register(static () => _instance = null);

    public static HwAds Instance => _instance ??= new HwAds();

    static HuaWeiManager Manager => MonoSingleton<HuaWeiManager>.Instance;

    /// <summary>A rewarded ad; <paramref name="ac"/> runs each time the host grants the reward.</summary>
    public void ShowReward(Action? ac)
    {
        Log.Info(RewardRequestLog);
        Manager.ShowRewardAd(ac);
    }

    /// <summary>An interstitial.</summary>
    public void ShowChaping() => Manager.ShowInterstitial();

    public void ShowBanner() => Manager.ShowBanner();
    public void HideBanner() => Manager.HideBanner();
    public void ShowNative() => Manager.ShowNative();
    public void HideNative() => Manager.HideNative();

    /// <summary>True while an ad holds the game (the keyboard shortcuts of the panels wait).</summary>
    public bool IsShowingAd => Manager.IsShowingAd;
}
