using System.Collections;
using System.Numerics;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// Animates one aspect of its node (position, rotation or scale) between two authored values along a curve: once
/// over <see cref="timeLimit"/>, or endlessly at <see cref="speed"/> curve units per second (how it repeats is the
/// curve's wrap mode). Runs as a routine of this component in game time; nothing stops a running tween, so a second
/// <see cref="Animate()"/> runs a second routine beside the first.
/// </summary>
public abstract class TransformTweenBase : Component
{
    public bool forever;
    public float speed = 1f;
    public float delay;
    public float timeLimit = 1f;
    public ResponseCurve curve = ResponseCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Curve position of the endless tween; kept between runs.</summary>
    public float animationSeek;

    public virtual void Animate() => Animate(timeLimit);

    public virtual void Animate(float timeLimit) => StartRoutine(forever ? AnimateForever() : AnimateOverTime(timeLimit));

    public virtual void OnTweenUpdate(float ratio) { }

    IEnumerator AnimateOverTime(float timeLimit)
    {
        if (delay > 0f) yield return Wait.ForSeconds(delay);
        float elapsed = 0f;
        while (elapsed <= timeLimit)
        {
            elapsed += Time.DeltaTime;
            OnTweenUpdate(elapsed / timeLimit);
            yield return null;
        }
    }

    IEnumerator AnimateForever()
    {
        if (delay > 0f) yield return Wait.ForSeconds(delay);
        while (true)
        {
            OnTweenUpdate(animationSeek);
            animationSeek += Time.DeltaTime * speed;
            yield return null;
        }
    }
}

/// <summary>Local position from <c>tweenData.from</c> to <c>to</c>; the curve may overshoot.</summary>
public sealed class PositionTween : TransformTweenBase
{
    public Vec3Limits tweenData = new();

    public override void OnTweenUpdate(float ratio)
    {
        float c = curve.Evaluate(ratio);
        Node.LocalPosition = tweenData.from + (tweenData.to - tweenData.from) * c;
    }
}

/// <summary>Local rotation between two authored Euler rotations (normalised linear interpolation, not clamped).</summary>
public sealed class RotationTween : TransformTweenBase
{
    public QuaternionLimits tweenData = new();
    Quaternion from, to;
    Vector3 fromEuler = new(float.NaN), toEuler;

    public override void OnTweenUpdate(float ratio)
    {
        if (fromEuler != tweenData.from || toEuler != tweenData.to)
        {
            fromEuler = tweenData.from;
            toEuler = tweenData.to;
            from = tweenData.From;
            to = tweenData.To;
        }
        Node.LocalRotation = Quaternion.Lerp(from, to, curve.Evaluate(ratio));
    }
}

/// <summary>Local scale from <c>scaleLimits.from</c> to <c>to</c>; the curve value is clamped to 0..1.</summary>
public sealed class ScaleTween : TransformTweenBase
{
    public Vec3Limits scaleLimits = new();

    public override void OnTweenUpdate(float ratio)
    {
        float c = Math.Clamp(curve.Evaluate(ratio), 0f, 1f);
        Node.LocalScale = scaleLimits.from + (scaleLimits.to - scaleLimits.from) * c;
    }
}

/// <summary>Starts every tween on its node and its active descendants together.</summary>
public sealed class TweenHelper : Component
{
    public TransformTweenBase[] tweens = [];

    public void Init()
    {
        var list = new List<TransformTweenBase>();
        Node.GetComponentsInChildren(list);
        tweens = list.ToArray();
    }

    public void Animate()
    {
        foreach (var t in tweens) t.Animate();
    }
}

/// <summary>An inert marker authored on animated nodes.</summary>
public sealed class FloatAnimationTrigger : Component
{
}

/// <summary>An inert marker authored on animated nodes.</summary>
public sealed class TrigAnimationTrigger : Component
{
}
