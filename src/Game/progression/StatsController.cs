using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// The cash: the saved total ("cash", written at once on every pick-up) and the cash of this level attempt, both
/// announced on <c>StatsUpdated</c>. The total never passes the largest int: it saturates there.
/// </summary>
public sealed class StatsController : Component
{
    /// <summary>Channel <c>StatsUpdated</c>: [int total, int cash of this attempt].</summary>
    public GameEvent? statsUpdatedEvent;
    /// <summary>Cash collected since this scene was loaded.</summary>
    public int cashThisRound;

    /// <summary>The saved total.</summary>
    public static int Cash
    {
        get => PreferenceKeys.GetInt(PreferenceKeys.Cash);
        set => PreferenceKeys.SetInt(PreferenceKeys.Cash, Math.Max(0, value));
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the int range instead of wrapping round.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    protected override void Awake() => statsUpdatedEvent.Raise(Cash, cashThisRound);

    /// <summary>Listener of <c>CashCollected</c> ([node, int amount]).</summary>
    public void OnCashCollected(object[] data)
    {
        int amount = (int)data[1];
        Cash = SaturatingAdd(amount, Cash);
        cashThisRound = SaturatingAdd(cashThisRound, amount);
        statsUpdatedEvent.Raise(Cash, cashThisRound);
    }
}
