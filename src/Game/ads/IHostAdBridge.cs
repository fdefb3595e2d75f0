using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The host side of the ad bridge, reached by method name: the static methods of the host's ad class
/// ("showRewardAd", "showInterstitialAd", "showBannerAd", "hideBannerAd", "showNativeAd", "hideNativeAd",
/// "navigateToAG") and "vibrate" on its current activity. The host answers rewarded requests by sending the
/// message "onMessage" with "onReward" to the node "AdMgr" on the frame thread.
/// </summary>
public interface IHostAdBridge
{
    /// <summary>Calls a static method of the host's ad class.</summary>
    void CallStatic(string method, params object?[] args);

    /// <summary>Calls a method of the host's current activity (only "vibrate", with a time in milliseconds).</summary>
    void CallActivity(string method, int argument);

    /// <summary>True while the host shows something that holds the game (a reward break).</summary>
    bool IsShowingAd { get; }
}

/// <summary>Which host the ad bridge talks to in this run.</summary>
public enum AdHostMode
{
    /// <summary>The desktop host: a reward break card for rewarded requests; the other kinds are logged.</summary>
    Desktop,
    /// <summary>No host: every call is a logged no-op and no reward ever arrives.</summary>
    None,
}

/// <summary>Makes the host handle of the run.</summary>
public static class HostAdBridge
{
    /// <summary>The host's ad class.</summary>
    public const string ClassName = "cn.marblefinch.adsdk.AdMgr";


    /// <summary>Chosen at start-up (<c>--ads none</c>); every new host starts with the desktop host.</summary>
    public static AdHostMode Mode { get => mode.Value; set => mode.Value = value; }

    static readonly HostLocal<AdHostMode> mode = new(static () => AdHostMode.Desktop);

    public static IHostAdBridge Create() => Mode == AdHostMode.None ? new NoAdHost() : new DesktopAdHost();
}

/// <summary>Every call is written to the log and does nothing: no ad is shown and no reward arrives.</summary>
public sealed class NoAdHost : IHostAdBridge
{
    public bool IsShowingAd => false;

    public void CallStatic(string method, params object?[] args) => Log.Info($"Ads: {method} ignored (ads are off)");

    public void CallActivity(string method, int argument) => Log.Info($"Ads: {method}({argument}) ignored (ads are off)");
}
