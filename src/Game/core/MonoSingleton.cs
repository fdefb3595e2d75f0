using FlexRun.Engine;

namespace Game;

/// <summary>
/// A component with one lazily created instance per type, living on the node "AdMgr". When no such node
/// exists one is made and kept across scene loads.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    internal const string NodeName = "AdMgr";

    static readonly HostLocal<T?> instance = new();
    static T? _instance { get => instance.Value; set => instance.Value = value; }


    public static T Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            var host = GameHost.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running GameHost");
            var node = host.FindNode(NodeName);
            if (node == null)
            {
                node = new SceneNode(NodeName);
                host.Scenes.MarkSurvivesLoad(node);
            }
            _instance = node.GetComponent<T>() ?? node.AddComponent<T>();
            return _instance;
        }
    }
}
