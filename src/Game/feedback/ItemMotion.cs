using System.Numerics;
using FlexRun.Engine;
using Game.Utilities;

namespace FlexRun.Game;

/// <summary>
/// Authored idle motion for level items, made of transform tweens: a node bobbing up and down, swaying, or breathing
/// in scale, started on the item's first frame by a <see cref="TimedActivator"/> that calls <see cref="TweenHelper"/>.
/// </summary>
public static class ItemMotion
{
    /// <summary>0 → 1 → 0 over one unit of curve time, smooth at both turns, repeating for ever.</summary>
    public static readonly ResponseCurve Swing = new ResponseCurve(
        new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)).WithWrap(CurveWrapMode.Loop, CurveWrapMode.Loop);

    /// <summary>Bobs <paramref name="node"/> by <paramref name="height"/> above where it stands, one cycle per <paramref name="period"/> seconds.</summary>
    public static PositionTween Bob(SceneNode node, float height, float period, float phase = 0f)
    {
        var from = node.LocalPosition;
        return node.AddComponent(new PositionTween
        {
            forever = true,
            speed = 1f / period,
            curve = Swing,
            animationSeek = phase,
            tweenData = new Vec3Limits { from = from, to = from + new Vector3(0f, height, 0f) },
        });
    }

    /// <summary>Turns <paramref name="node"/> back and forth between two Euler rotations.</summary>
    public static RotationTween Sway(SceneNode node, Vector3 fromEuler, Vector3 toEuler, float period, float phase = 0f) =>
        node.AddComponent(new RotationTween
        {
            forever = true,
            speed = 1f / period,
            curve = Swing,
            animationSeek = phase,
            tweenData = new QuaternionLimits { from = fromEuler, to = toEuler },
        });

    /// <summary>Swells <paramref name="node"/>'s scale from its own to <paramref name="to"/> and back.</summary>
    public static ScaleTween Breathe(SceneNode node, Vector3 to, float period, float phase = 0f) =>
        node.AddComponent(new ScaleTween
        {
            forever = true,
            speed = 1f / period,
            curve = Swing,
            animationSeek = phase,
            scaleLimits = new Vec3Limits { from = node.LocalScale, to = to },
        });

    /// <summary>
    /// The wiring that starts the tweens under <paramref name="root"/> on its first frame: a tween helper and a timed
    /// activator calling its Init and Animate. <paramref name="root"/> must carry no other Init or Animate operation.
    /// </summary>
    public static void StartOnFirstFrame(SceneNode root)
    {
        root.AddComponent<TweenHelper>();
        var starter = root.AddComponent<TimedActivator>();
        starter.AddEntry(new TimedActivator.Entry { target = root, action = TimedActivator.Action.Call, functionName = nameof(TweenHelper.Init) });
        starter.AddEntry(new TimedActivator.Entry { target = root, action = TimedActivator.Action.Call, functionName = nameof(TweenHelper.Animate) });
    }

    /// <summary>A phase in 0..1 that differs from item to item (so neighbours do not move in step), the same on every run.</summary>
    public static float PhaseOf(SceneNode node) => (node.Id * 0.618034f) % 1f;
}
