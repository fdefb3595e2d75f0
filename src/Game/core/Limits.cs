using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>An authored pair of values that an owner interpolates between by a ratio.</summary>
[Serializable]
public class Limits<T>
{
    public T from = default!;
    public T to = default!;
}

[Serializable]
public class FloatLimit : Limits<float>
{
}

[Serializable]
public class Vec3Limits : Limits<Vector3>
{
}

/// <summary>A pair of rotations authored as Euler angles in degrees.</summary>
[Serializable]
public class QuaternionLimits : Limits<Vector3>
{
    public Quaternion From => Rotations.Euler(from);
    public Quaternion To => Rotations.Euler(to);
}
