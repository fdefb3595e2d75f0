using System.Runtime.CompilerServices;

namespace Game;

/// <summary>Authored label of a channel asset; nothing reads it.</summary>
public enum GameEventType
{
    GameState = 0,
    LevelState = 1,
    Gameplay = 2,
    VictoryAnimation = 3,
    Input = 4,
    Interactable = 5,
}

/// <summary>
/// A channel: a shared asset that carries one object-array payload from the component that raises it to the
/// listener list a scene's <see cref="GameEventTrigger"/> bound to it. Emitters and listeners never see each
/// other. The asset outlives scenes; its listener list is bound anew by every scene.
/// </summary>
/// <remarks>
/// Raising allocates nothing in steady play. The <c>Raise</c> helpers of <see cref="GameEventRaising"/> fill the
/// channel's one payload array and write numbers and vectors into boxes the channel owns (flags use two shared
/// boxes), so the array and its boxed values are reused by the next raise: a listener reads them during the call
/// and copies what it keeps (the value, never the array or the box). Reference slots are cleared when the raise
/// returns, so a channel never keeps a node of an unloaded scene alive. A listener that raises the channel it is
/// listening to gets a fresh array for that inner raise, so the payload the outer listeners read is untouched.
/// </remarks>
public sealed class GameEvent
{
    public GameEventType eventType;

    /// <summary>The bound listener list; null until a trigger binds the channel.</summary>
    public EventCallback? response;

    public GameEvent(string name, GameEventType eventType = GameEventType.GameState)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        this.eventType = eventType;
    }

    /// <summary>Asset name, for logs and tools.</summary>
    public string Name { get; }

    /// <summary>Replaces the listener list (binding never adds to the old one).</summary>
    public EventCallback? Response
    {
        set => response = value;
    }

    /// <summary>
    /// Calls every listener of the bound list with <paramref name="data"/>, in list order, and returns when the last
    /// one has returned. A channel that no trigger bound ignores the raise. Listeners read the array during the call
    /// only; they must not keep it.
    /// </summary>
    public void Invoke(object[] data)
    {
        response?.Invoke(data);
    }

    object[]?[] payloads = new object[]?[4];    // by length: a channel's shape is fixed, so one is used
    object?[] boxes = [];                       // the channel's own boxes, by payload position
    int raising;                                // raises of this channel under way

    /// <summary>The array for a raise of <paramref name="length"/> elements: the cached one, or a new one when this channel is being raised already.</summary>
    internal object[] BeginRaise(int length)
    {
        if (raising++ > 0) return new object[length];
        if (length >= payloads.Length) Array.Resize(ref payloads, length + 1);
        if (boxes.Length < length) Array.Resize(ref boxes, length);
        return payloads[length] ??= new object[length];
    }

    /// <summary>Invokes with the array from <see cref="BeginRaise"/> and then drops the references it held.</summary>
    internal void EndRaise(object[] data)
    {
        try
        {
            response?.Invoke(data);
        }
        finally
        {
            if (raising-- == 1) Array.Clear(data);
        }
    }

    /// <summary>Puts <paramref name="value"/> at <paramref name="index"/>; value types go into the channel's own box for that position.</summary>
    internal void Put<T>(object[] data, int index, T value)
    {
        if (!typeof(T).IsValueType)
        {
            data[index] = value!;
        }
        else if (typeof(T) == typeof(bool))
        {
            data[index] = Unsafe.As<T, bool>(ref value) ? BoxedTrue : BoxedFalse;
        }
        else if (raising > 1 || !ReferenceEquals(data, payloads[data.Length]))
        {
            data[index] = value!;   // an inner raise: its boxes must not be the ones the outer payload shows
        }
        else
        {
            ref object? box = ref boxes[index];
            if (box is T) BoxWriter<T>.Write(box, value);
            else box = value;
            data[index] = box!;
        }
    }

    static readonly object BoxedTrue = true, BoxedFalse = false;

    public override string ToString() => Name;
}

/// <summary>Writes a value into an existing box of its type (the box is changed in place; nothing is allocated).</summary>
static class BoxWriter<T>
{
    public delegate void Writer(object box, T value);

    /// <summary>Null for reference types.</summary>
    public static readonly Writer Write = typeof(T).IsValueType
        ? typeof(BoxWriter).GetMethod(nameof(BoxWriter.WriteStruct))!.MakeGenericMethod(typeof(T)).CreateDelegate<Writer>()
        : null!;
}

static class BoxWriter
{
    public static void WriteStruct<T>(object box, T value) where T : struct => Unsafe.Unbox<T>(box) = value;
}
