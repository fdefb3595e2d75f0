using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>A plain singleton, made on first use; it declares the drag notification type.</summary>
public sealed class GameManager
{
    public delegate void Vector3Delegate(Vector3 value);

    static readonly HostLocal<GameManager?> instance = new();


    GameManager() { }

    public static GameManager Instance => instance.Value ??= new GameManager();
}
