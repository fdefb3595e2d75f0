using System.Numerics;
using System.Runtime.CompilerServices;

namespace FlexRun.Tests.Game.Core;

/// <summary>Channels reuse their payload array and the boxes of its numbers: a recorder keeps a copy of both.</summary>
internal static class Payloads
{
    public static object[] Copy(object[] data)
    {
        var copy = new object[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            // unboxing and boxing again makes a box of our own (GetObjectValue leaves primitives as they are)
            copy[i] = data[i] switch
            {
                float v => v,
                int v => v,
                bool v => v,
                Vector3 v => v,
                var other => RuntimeHelpers.GetObjectValue(other),
            };
        }
        return copy;
    }
}
