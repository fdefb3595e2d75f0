using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The facade that gameplay and UI code call for advertisements. Until the ad managers and the desktop ad host
/// exist it shows nothing and never runs a reward action; each request is only logged, so the callers are already
/// wired in the right order.
/// </summary>
public sealed class HwAds
{
    public const string RewardRequestLog = "HwAds.ShowReward: no ad host";

    static HwAds? _instance;

    public static HwAds Instance => _instance ??= new HwAds();

    /// <summary>Asks for a rewarded advertisement; <paramref name="ac"/> would run when the reward is earned.</summary>
    public void ShowReward(Action? ac) => Log.Info(RewardRequestLog);
}
