using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// Where a rewarded request comes from. The host decides what each is worth showing; the desktop fills only the
/// offers a player pressed (<see cref="X5Cash"/> and <see cref="SkinUnlock"/>).
/// </summary>
public static class AdPlacement
{
    /// <summary>The ×5 CASH button of the cash block.</summary>
    public const string X5Cash = "x5-cash";
    /// <summary>The UNLOCK SKIN button of the skin block.</summary>
    public const string SkinUnlock = "skin-unlock";
    /// <summary>The skin block's CONTINUE.</summary>
    public const string Continue = "continue";
    /// <summary>On to the next attempt (the overlay's NEXT LEVEL, and after a skin unlock).</summary>
    public const string Next = "next";
    /// <summary>The switch to the level fail panel.</summary>
    public const string LevelFail = "level-fail";
    /// <summary>The chest broken open (a request without a reward).</summary>
    public const string Win = "win";

    /// <summary>True for the offers a player chose by pressing their button.</summary>
    public static bool PressedOffer(string? placement) => placement is X5Cash or SkinUnlock;
}

/// <summary>The facade gameplay and UI call for every advertisement; each call goes to the <see cref="HuaWeiManager"/>.</summary>
public sealed class HwAds
{
    /// <summary>The log line of every rewarded request, so the order of requests can be followed in the log.</summary>
    public const string RewardRequestLog = "HwAds.ShowReward";

    static readonly HostLocal<HwAds?> instance = new();


    public static HwAds Instance => instance.Value ??= new HwAds();

    static HuaWeiManager Manager => MonoSingleton<HuaWeiManager>.Instance;

    /// <summary>
    /// A rewarded ad asked for from <paramref name="placement"/> (one of <see cref="AdPlacement"/>);
    /// <paramref name="ac"/> runs when the host grants the reward, in the scene that asked.
    /// </summary>
    public void ShowReward(Action? ac, string placement)
    {
        Log.Info(RewardRequestLog);
        Manager.ShowRewardAd(ac, placement);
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
