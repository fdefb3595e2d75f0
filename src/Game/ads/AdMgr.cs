using System.Collections;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// Keeps the node "AdMgr" alive across scene loads with one instance (the copy a reloaded scene brings removes
/// its node), and offers a delayed call and a vibration. The ad traffic itself goes through <see cref="HwAds"/>.
/// </summary>
public sealed class AdMgr : Component
{
    public const string NodeName = "AdMgr";

    static AdMgr? instance;

    static AdMgr() => StaticState.Register(static () => instance = null);

    /// <summary>The first one created.</summary>
    public static AdMgr? Instance => instance is { IsAlive: true } ? instance : null;

    protected override void Awake()
    {
        if (Instance == null)
        {
            instance = this;
            // the manager on this node becomes the singleton's, before any other node of that name is searched
            if (GetComponent<HuaWeiManager>() != null) _ = MonoSingleton<HuaWeiManager>.Instance;
        }
        else Node.Destroy();
        Host.Scenes.MarkSurvivesLoad(Node);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="time"/> seconds of scaled time, unless its target has been destroyed by then.</summary>
    public void wait(float time, Action action, string name)
    {
        ArgumentNullException.ThrowIfNull(action);
        Log.Info("将会在" + time + "秒后执行" + name);
        StartRoutine(waitTime(time, action));
    }

    IEnumerator waitTime(float time, Action action)
    {
        yield return Wait.ForSeconds(time);
        if (action.Target is Component { IsAlive: false }) yield break;
        action();
    }

    /// <summary>Asks the host to vibrate for <paramref name="time"/> milliseconds.</summary>
    public void vibrate(int time) => MonoSingleton<HuaWeiManager>.Instance.jc?.CallActivity("vibrate", time);
}
