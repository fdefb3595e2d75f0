using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Turns its node about its own axes by <see cref="rotatedirection"/> degrees per second.</summary>
public sealed class Rotateclouds : Component
{
    public Vector3 rotatedirection = new(0f, 1f, 0f);

    protected override void Update() => Node.Rotate(rotatedirection * Time.DeltaTime);
}
