using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The camera rig: the rig node follows the runner, its pivot child carries the camera's offset.</summary>
public static class CameraRigBuilder
{
    public static SceneNode Build(SceneNode target)
    {
        var rig = new SceneNode("CameraRig");
        var pivot = new SceneNode("Pivot", rig) { LocalPosition = new Vector3(0f, 6f, -8f) };
        var cam = new SceneNode("Main Camera", pivot) { LocalRotation = Rotations.Euler(25f, 0f, 0f) };
        cam.AddComponent(new Camera { FieldOfView = 60f, Far = 400f });
        rig.AddComponent(new RigFollow { target = target, pivot = pivot });
        return rig;
    }
}

/// <summary>Follows the target's position and heading smoothly, after every per-frame step.</summary>
public sealed class RigFollow : Component
{
    public SceneNode? target;
    public SceneNode? pivot;
    public float positionSharpness = 10f;
    public float rotationSharpness = 4f;
    bool placed;

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        var heading = FlatHeading(target);
        if (!placed)
        {
            Node.SetPositionAndRotation(target.Position, heading);
            placed = true;
            return;
        }
        float p = 1f - MathF.Exp(-positionSharpness * dt);
        float r = 1f - MathF.Exp(-rotationSharpness * dt);
        Node.SetPositionAndRotation(Vector3.Lerp(Node.Position, target.Position, p), Quaternion.Slerp(Node.Rotation, heading, r));
    }

    static Quaternion FlatHeading(SceneNode node)
    {
        var f = node.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f) return Quaternion.Identity;
        return Rotations.LookRotation(Vector3.Normalize(f), Rotations.Up);
    }
}
