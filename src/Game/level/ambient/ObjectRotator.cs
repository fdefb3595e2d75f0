using FlexRun.Engine;

namespace Game.Utilities;

public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>Turns its node about one of its own axes at <see cref="Speed"/> degrees per second.</summary>
public sealed class ObjectRotator : Component
{
    public Axis _axis = Axis.Y;
    public float Speed = 30f;
    /// <summary>Authored; no operation reads it.</summary>
    public System.Numerics.Vector3 rotation;

    protected override void Update()
    {
        float a = Speed * Time.DeltaTime;
        switch (_axis)
        {
            case Axis.X: Node.Rotate(new System.Numerics.Vector3(a, 0f, 0f)); break;
            case Axis.Y: Node.Rotate(new System.Numerics.Vector3(0f, a, 0f)); break;
            case Axis.Z: Node.Rotate(new System.Numerics.Vector3(0f, 0f, a)); break;
        }
    }
}
