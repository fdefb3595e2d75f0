using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

public enum BodyPart
{
    Arms = 0,
    Legs = 1,
    Chest = 2,
    FullBody = 3,
}

/// <summary>The bone nodes of one body part; grows them by up to 10 % with the strength.</summary>
[Serializable]
public class BodyPartStrengthData
{
    public BodyPart bodyPart;
    public SceneNode[] boneTransforms;

    public BodyPartStrengthData(BodyPart bodyPart, SceneNode[] boneTransforms)
    {
        this.bodyPart = bodyPart;
        this.boneTransforms = boneTransforms;
    }

    public void UpdateStrength(float strength)
    {
        float s = Math.Clamp(strength, 0f, 1f);
        var scale = Vector3.One + s * new Vector3(0.1f);
        foreach (var bone in boneTransforms)
            if (bone != null) bone.LocalScale = scale;
    }
}
