using System.Collections;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Sets or animates one blend shape of the skinned mesh on its node.</summary>
public class BlendShapeHelper : Component
{
    public bool flipDirection;
    public SkinnedCharacterRenderer? rend;

    protected override void Awake() => rend = GetComponent<SkinnedCharacterRenderer>();

    int Count => rend?.BlendShapeCount ?? 0;

    bool CheckIndex(int blendIndex)
    {
        rend ??= GetComponent<SkinnedCharacterRenderer>();
        if (blendIndex >= 0 && blendIndex < Count) return true;
        Log.Error(string.Format("Not enough blendshape keys | Max = {0}, Incoming Index = {1}", Count, blendIndex));
        return false;
    }

    public void Blend(int blendIndex, float ratio)
    {
        if (!CheckIndex(blendIndex)) return;
        rend!.SetBlendShapeWeight(blendIndex, ratio * 100f);
    }

    public void BlendIn(int blendIndex) => BlendTowards(blendIndex, flipDirection ? -100f : 100f);

    public void BlendOut(int blendIndex) => BlendTowards(blendIndex, 0f);

    void BlendTowards(int blendIndex, float to)
    {
        if (!CheckIndex(blendIndex)) return;
        float from = rend!.GetBlendShapeWeight(blendIndex);
        StopAllRoutines();
        StartRoutine(BlendOverTime(blendIndex, from, to, 0.5f));
    }

    public IEnumerator BlendOverTime(int blendIndex, float from, float to, float timeLimit)
    {
        float elapsed = 0f;
        while (elapsed <= timeLimit)
        {
            elapsed += Time.DeltaTime;
            float t = timeLimit > 0f ? Math.Clamp(elapsed / timeLimit, 0f, 1f) : 1f;
            rend!.SetBlendShapeWeight(blendIndex, from + (to - from) * t);
            yield return null;
        }
    }
}
