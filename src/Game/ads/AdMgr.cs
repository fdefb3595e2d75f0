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

    static readonly HostLocal<AdMgr?> first = new();
    static AdMgr? instance { get => first.Value; set => first.Value = value; }


    /// <summary>The first one created.</summary>
    public static AdMgr? Instance => instance is { IsAlive: true } ? instance : null;

    protected override void Awake()
    {
        if (Instance == null)
        {
            instance = this;
            for (int i = 0; i < 2; i++) runs.Add(new WaitRun { routine = PrepareRoutine() });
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
        Log.Info($"将会在{time}秒后执行{name}");
        var run = FreeRun();
        run.routine = StartRoutine(run.Begin(time, action), run.routine);
    }

    // The waits reuse their runs and routines (two are made with the manager), so a delayed call allocates nothing.
    readonly List<WaitRun> runs = new(4);

    WaitRun FreeRun()
    {
        foreach (var r in runs)
            if (r.routine is not { IsDone: false }) return r;
        var run = new WaitRun();
        runs.Add(run);
        return run;
    }

    /// <summary>Waits the seconds, then runs the action unless its target is a destroyed component.</summary>
    sealed class WaitRun : IEnumerator
    {
        public Routine? routine;
        Action? action;
        Wait? wait;
        int step;

        public WaitRun Begin(float time, Action action)
        {
            if (wait == null || wait.Seconds != time) wait = Wait.ForSeconds(time);
            this.action = action;
            step = 0;
            return this;
        }

        public object? Current => step == 1 ? wait : null;

        public bool MoveNext()
        {
            if (step++ == 0) return true;   // yields the wait
            var a = action;
            action = null;
            if (step != 2 || a == null || a.Target is Component { IsAlive: false }) return false;
            a();
            return false;
        }

        public void Reset() => step = 0;
    }

    /// <summary>Asks the host to vibrate for <paramref name="time"/> milliseconds.</summary>
    public void vibrate(int time) => MonoSingleton<HuaWeiManager>.Instance.jc?.CallActivity("vibrate", time);
}
