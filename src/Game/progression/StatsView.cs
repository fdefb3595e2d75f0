using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// Shows the cash: the saved total, and the cash of this attempt as a reward ("+N" and the cash icon); tells the UI
/// manager the attempt's cash (the base of the five-fold reward) and counts the total up when a reward is added.
/// </summary>
public sealed class StatsView : Component
{
    public const float CountSeconds = 1f;
    const string RewardSuffix = " <sprite=0>";

    public TextLabel? countText;
    public TextLabel? rewardCountText;
    public UIManager? uIManager;

    Action<int>? showCount;
    Tween counting;

    /// <summary>True while a reward is being counted up.</summary>
    public bool Counting => counting.IsActive;

    /// <summary>Listener of <c>StatsUpdated</c> ([int total, int cash of this attempt]).</summary>
    public void OnStatsUpdated(object[] data)
    {
        int total = (int)data[0];
        int attempt = (int)data[1];
        countText?.SetNumber(total);
        rewardCountText?.SetNumber("+", attempt, RewardSuffix);
        if (uIManager != null) uIManager.coin = attempt;
        Log.Info("更改金币");
    }

    /// <summary>
    /// Adds <paramref name="ge"/> to the saved cash at once, then counts the shown total from the old value to the new
    /// one over a second of real time and calls <paramref name="action"/> at the end.
    /// </summary>
    public void ChangeCash(int ge, Action? action)
    {
        int old = StatsController.Cash;
        int now = Math.Max(0, StatsController.SaturatingAdd(old, ge));
        StatsController.Cash = now;
        counting.Kill();
        counting = Host.Tweens.Int(old, now, CountSeconds, showCount ??= ShowCount)
            .SetUpdate(true).SetOwner(this).OnComplete(action);
    }

    void ShowCount(int value) => countText?.SetNumber(value);
}
