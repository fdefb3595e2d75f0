using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// Lives on the persistent node "AdMgr": holds the handle to the host's ad class, makes the host calls, keeps the
/// reward action of the last rewarded request and receives the host's messages (on the frame thread).
/// </summary>
public sealed class HuaWeiManager : MonoSingleton<HuaWeiManager>
{
    public const string ShowRewardAdMethod = "showRewardAd";
    public const string ShowInterstitialAdMethod = "showInterstitialAd";
    public const string ShowBannerAdMethod = "showBannerAd";
    public const string HideBannerAdMethod = "hideBannerAd";
    public const string ShowNativeAdMethod = "showNativeAd";
    public const string HideNativeAdMethod = "hideNativeAd";
    public const string RewardMessage = "onReward";

    /// <summary>The host handle; made on the first frame. Requests before it exists are dropped.</summary>
    public IHostAdBridge? jc;
    /// <summary>The reward action of the last rewarded request (null when that request had none).</summary>
    public Action? rewardcallback;

    protected override void Start()
    {
        jc ??= HostAdBridge.Create();
        Log.Info($"HuaWeiManager: host {HostAdBridge.ClassName} ready ({jc.GetType().Name})");
    }

    /// <summary>True while the host shows something that holds the game.</summary>
    public bool IsShowingAd => jc?.IsShowingAd ?? false;

    /// <summary>
    /// Stores <paramref name="ac"/> as the reward action (replacing any earlier one; null clears it) with the scene that
    /// asked, and asks the host for a rewarded ad from <paramref name="placement"/>: whether anything is shown is the
    /// host's choice.
    /// </summary>
    public void ShowRewardAd(Action? ac, string placement)
    {
        if (!HasHost(ShowRewardAdMethod)) return;
        rewardcallback = ac;
        rewardScene = Host.Scenes.ActiveScene;
        rewardArgs[0] = placement;   // one array for every request: a request allocates nothing
        jc!.CallStatic(ShowRewardAdMethod, rewardArgs);
    }

    readonly object?[] rewardArgs = new object?[1];

    /// <summary>The scene that made the last rewarded request: its reward action runs only while it is loaded.</summary>
    Scene? rewardScene;

    public void ShowInterstitial() => Call(ShowInterstitialAdMethod);
    public void ShowBanner() => Call(ShowBannerAdMethod);
    public void HideBanner() => Call(HideBannerAdMethod);
    public void ShowNative() => Call(ShowNativeAdMethod);
    public void HideNative() => Call(HideNativeAdMethod);

    void Call(string method)
    {
        if (HasHost(method)) jc!.CallStatic(method);
    }

    bool HasHost(string method)
    {
        if (jc != null) return true;
        Log.Warning($"HuaWeiManager: {method} dropped: the host handle is made on the first frame");
        return false;
    }

    /// <summary>
    /// Host message: "onReward" runs the stored reward action (again on every repeat), unless the scene that asked
    /// for it has been left since: a reward is paid in the scene that offered it or not at all. Anything else is
    /// ignored.
    /// </summary>
    public void onMessage(string msg)
    {
        if (msg != RewardMessage || rewardcallback == null) return;
        if (!ReferenceEquals(rewardScene, Host.Scenes.ActiveScene))
        {
            Log.Info("Ads: a reward for a scene that has been left; nothing is paid");
            return;
        }
        rewardcallback();
    }

    public void onAdLoaded_banner_callback(string str) => Log.Info("HuaWeiManager.onAdLoaded_banner_callback");

    public void onAdFailed_banner_callback(string errcode) => Log.Info(errcode);
}
