using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Draws a camera's <see cref="ScreenEffects"/> over its 3D pass (2D, in target pixels): the colour grade as a
/// multiplying quad, the edge glow as additive gradients, the speed lines as additive streaks, the flash on top.
/// Nothing is allocated; every line's randomness comes from a hash of its index and its current run.
/// </summary>
internal static class ScreenEffectsRenderer
{
    /// <summary>The field of view the camera draws with at that aspect (widened for a narrow window), kick included.</summary>
    public static float FieldOfView(Camera cam, ScreenEffects? effects, float aspect) =>
        Math.Clamp(cam.FieldOfViewFor(aspect) + (effects?.FieldOfViewKick ?? 0f), 1f, 170f);

    public static void Draw(ScreenEffects? fx, int width, int height)
    {
        if (fx == null || !fx.IsActiveAndEnabled || !fx.AnyVisible) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var grade = fx.Grade;
        if (grade.A > 0f)
        {
            var g = Color.Lerp(Color.White, grade.WithAlpha(1f), grade.A).WithAlpha(1f);
            Rlgl.SetBlendMode(BlendMode.Multiplied);
            DrawRectangle(0, 0, width, height, RaylibMath.ToRaylib(g));
        }

        var glow = fx.EdgeGlow;
        if (glow.A > 0f)
        {
            Rlgl.SetBlendMode(BlendMode.Additive);
            int band = Math.Max(1, (int)(height * Math.Clamp(fx.EdgeGlowReach, 0f, 0.5f)));
            var inner = RaylibMath.ToRaylib(glow.WithAlpha(0f));
            var outer = RaylibMath.ToRaylib(glow);
            DrawRectangleGradientV(0, 0, width, band, outer, inner);
            DrawRectangleGradientV(0, height - band, width, band, inner, outer);
            int side = Math.Min(band / 2, width / 2);   // narrower at the sides: the corners are lit by both
            DrawRectangleGradientH(0, 0, side, height, outer, inner);
            DrawRectangleGradientH(width - side, 0, side, height, inner, outer);
        }

        if (fx.SpeedLines > 0f) DrawSpeedLines(fx, width, height);

        if (fx.Flash > 0f && fx.FlashColor.A > 0f)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            DrawRectangle(0, 0, width, height, RaylibMath.ToRaylib(fx.FlashColor.WithAlpha(fx.FlashColor.A * fx.Flash)));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    static void DrawSpeedLines(ScreenEffects fx, int width, int height)
    {
        float amount = fx.SpeedLines;
        var c = new Vector2(fx.SpeedLineCenter.X * width, fx.SpeedLineCenter.Y * height);
        // reach: the farthest corner, so the lines always run off the screen
        float reach = MathF.Sqrt(MathF.Max(c.X, width - c.X) * MathF.Max(c.X, width - c.X) + MathF.Max(c.Y, height - c.Y) * MathF.Max(c.Y, height - c.Y));
        float thickness = MathF.Max(1.5f, height / 320f);
        var col = RaylibMath.ToRaylib(fx.SpeedLineColor);
        int n = Math.Clamp(fx.SpeedLineCount, 0, 512);

        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            float period = 0.28f + 0.22f * Hash(i, 1);
            float run = fx.Clock / period + Hash(i, 2);
            int generation = (int)MathF.Floor(run);
            float phase = run - generation;
            uint g = (uint)generation * 2654435761u;
            if (Hash(i, 3 + g) > amount) continue;   // fewer lines at low intensity

            float angle = (i + 0.8f * Hash(i, 4 + g)) / n * MathF.Tau;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float outer = reach * (1.1f - 0.55f * phase);
            float length = reach * (0.15f + 0.22f * Hash(i, 5 + g)) * (0.6f + 0.4f * amount);
            float inner = MathF.Max(outer - length, reach * 0.3f);
            if (inner >= outer) continue;
            float alpha = MathF.Sin(MathF.PI * phase) * amount;
            float half = thickness * (0.6f + 1.2f * Hash(i, 6 + g));
            var side = new Vector2(-dir.Y, dir.X) * half;
            var tip = c + dir * inner;
            var baseMid = c + dir * outer;
            byte a = (byte)Math.Clamp(col.A * alpha, 0f, 255f);
            Rlgl.Color4ub(col.R, col.G, col.B, 0);
            Rlgl.Vertex2f(tip.X, tip.Y);
            Rlgl.Color4ub(col.R, col.G, col.B, a);
            Rlgl.Vertex2f(baseMid.X + side.X, baseMid.Y + side.Y);
            Rlgl.Vertex2f(baseMid.X - side.X, baseMid.Y - side.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A number in 0..1 from a line's index and a salt (integer hash).</summary>
    static float Hash(int index, uint salt)
    {
        uint x = (uint)index * 0x9E3779B1u ^ salt * 0x85EBCA77u;
        x ^= x >> 15;
        x *= 0x2C1B3C6Du;
        x ^= x >> 12;
        x *= 0x297A2D39u;
        x ^= x >> 15;
        return (x >> 8) * (1f / 16777216f);
    }
}
