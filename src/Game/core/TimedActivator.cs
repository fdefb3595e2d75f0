using System.Collections;
using FlexRun.Engine;

namespace Game.Utilities;

/// <summary>
/// Designer-scheduled actions: on its first frame it starts one delayed action per entry (switch a node on or
/// off, destroy it, reload the level, or call a method on it by name). All entries count their delay from the
/// first frame, in scaled time. Deactivating this node cancels the pending actions except destruction.
/// </summary>
public class TimedActivator : Component
{
    public enum Action : int
    {
        Activate = 0,
        Deactivate = 1,
        Destroy = 2,
        ReloadLevel = 3,
        Call = 4,
    }

    [Serializable]
    public class Entry
    {
        /// <summary>The node acted upon (not used by <see cref="Action.ReloadLevel"/>).</summary>
        public SceneNode? target;
        /// <summary>The method to call, for <see cref="Action.Call"/>.</summary>
        public string functionName = "";
        public Action action;
        /// <summary>Seconds of scaled time before acting.</summary>
        public float delay;
    }

    [Serializable]
    public class Entries
    {
        public List<Entry> entries = new();
    }

    public Entries entries = new();

    /// <summary>Appends an entry; entries added after the first frame are never started.</summary>
    public void AddEntry(Entry entry) => entries.entries.Add(entry);

    protected override void Start()
    {
        var list = entries.entries;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = list[i];
            if (entry.action != Action.ReloadLevel && entry.target == null)
            {
                Log.Error($"TimedActivator on \"{Node.Name}\": entry {i} ({entry.action}) has no target");
                continue;
            }
            switch (entry.action)
            {
                case Action.Activate: StartRoutine(Activate(entry)); break;
                case Action.Deactivate: StartRoutine(Deactivate(entry)); break;
                case Action.Destroy: entry.target!.Destroy(entry.delay); break;
                case Action.ReloadLevel: StartRoutine(ReloadLevel(entry)); break;
                case Action.Call: StartRoutine(Call(entry)); break;
            }
        }
    }

    IEnumerator Activate(Entry entry)
    {
        yield return Wait.ForSeconds(entry.delay);
        entry.target!.SetActive(true);
    }

    IEnumerator Deactivate(Entry entry)
    {
        yield return Wait.ForSeconds(entry.delay);
        entry.target!.SetActive(false);
    }

    IEnumerator ReloadLevel(Entry entry)
    {
        yield return Wait.ForSeconds(entry.delay);
        var scenes = Host.Scenes;
        scenes.Load(scenes.Loaded[0].Name);
    }

    IEnumerator Call(Entry entry)
    {
        yield return Wait.ForSeconds(entry.delay);
        entry.target!.SendMessage(entry.functionName);
    }
}
