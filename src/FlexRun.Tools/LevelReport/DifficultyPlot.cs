using System.Globalization;
using System.Numerics;
using FlexRun.Editor;
using FlexRun.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun;

/// <summary>
/// <c>flexrun --level-report --plot FILE</c>: the difficulty curve of the report drawn into a PNG, on the CPU with the
/// game's font (no window): difficulty (0 to 10) against the level number, a dot per level (red where the player with
/// a person's limits did not complete it), and Spearman's rho in the title.
/// </summary>
public static unsafe class DifficultyPlot
{
    const int Width = 1200, Height = 620, Left = 90, Right = 40, Top = 90, Bottom = 80;
    static readonly Vector3 Back = new(24, 28, 40), Grid = new(58, 64, 84), Ink = new(230, 232, 240), Dim = new(170, 178, 200);
    static readonly Vector3 CurveColor = new(255, 196, 60), Fair = new(90, 220, 120), Unfair = new(240, 70, 60);

    /// <summary>The picture as pixels (for tests).</summary>
    internal static LevelMap.Canvas Draw(IReadOnlyList<LevelReportRow> rows)
    {
        var canvas = new LevelMap.Canvas(Width, Height, Back);
        var rated = rows.Where(r => r.Difficulty != null).ToArray();
        int first = rated.Length > 0 ? rated[0].Level : 1, last = rated.Length > 0 ? rated[^1].Level : 1;
        float plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        Vector2 At(int level, float score) => new(
            Left + (last > first ? (level - first) / (float)(last - first) : 0.5f) * plotW,
            Top + (1f - Math.Clamp(score, 0f, 10f) / 10f) * plotH);

        using var font = new LevelMap.GlyphFont(28);
        using var small = new LevelMap.GlyphFont(18);
        font.Draw(canvas, string.Create(CultureInfo.InvariantCulture,
            $"Difficulty by level   (Spearman's rho with the level number: {LevelReport.DifficultyRho(rows):0.00})"), Left, 24, Ink);

        for (int s = 0; s <= 10; s += 2)
        {
            var y = At(first, s).Y;
            canvas.Line(new Vector2(Left, y), new Vector2(Width - Right, y), 1f, Grid);
            string label = s.ToString(CultureInfo.InvariantCulture);
            small.Draw(canvas, label, Left - 14 - small.Measure(label), (int)y - 12, Dim);
        }
        int tick = last - first > 40 ? 10 : 5;
        for (int n = first; n <= last; n++)
        {
            if (n != first && n % tick != 0) continue;
            var x = At(n, 0).X;
            canvas.Line(new Vector2(x, Top + plotH), new Vector2(x, Top + plotH + 8), 2f, Dim);
            string label = n.ToString(CultureInfo.InvariantCulture);
            small.Draw(canvas, label, (int)x - small.Measure(label) / 2, Top + (int)plotH + 12, Dim);
        }
        small.Draw(canvas, "level", Width / 2 - small.Measure("level") / 2, Height - 34, Dim);
        small.Draw(canvas, "difficulty", 8, Top - 40, Dim);

        for (int i = 1; i < rated.Length; i++)
            canvas.Line(At(rated[i - 1].Level, rated[i - 1].Difficulty!.Score), At(rated[i].Level, rated[i].Difficulty!.Score), 3f, CurveColor);
        foreach (var r in rated)
        {
            var p = At(r.Level, r.Difficulty!.Score);
            canvas.FillCircle(p, 7f, Back);
            canvas.FillCircle(p, 5.5f, r.Fair ? Fair : Unfair);
        }
        return canvas;
    }

    /// <summary>Writes the picture to <paramref name="file"/>, replacing it whole or not at all.</summary>
    /// <exception cref="IOException">The picture could not be written (or <paramref name="file"/> is not a regular file).</exception>
    public static void Write(IReadOnlyList<LevelReportRow> rows, string file) => OutputFiles.WriteAllBytes(file, Png(Draw(rows)));

    static byte[] Png(LevelMap.Canvas canvas)
    {
        var rgba = new byte[canvas.Width * canvas.Height * 4];
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
            {
                var c = canvas.Pixel(x, y);
                int i = (y * canvas.Width + x) * 4;
                rgba[i] = (byte)c.X;
                rgba[i + 1] = (byte)c.Y;
                rgba[i + 2] = (byte)c.Z;
                rgba[i + 3] = 255;
            }
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = canvas.Width, Height = canvas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* png = ExportImageToMemory(image, type, &size);
            if (png == null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { MemFree(png); }
        }
    }
}

/// <summary>Output files of the tools: written whole or not at all, and only over nothing or a regular file.</summary>
internal static class OutputFiles
{
    /// <summary>Why <paramref name="path"/> cannot be written over (a folder, a FIFO, a device), or null.</summary>
    public static string? Problem(string path)
    {
        try
        {
            return FlexRun.Engine.BoundedFile.KindProblem(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <exception cref="IOException">The file is not a regular file or could not be written; the message names it.</exception>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        if (Problem(path) is { } problem) throw new IOException($"'{path}' {problem}");
        FlexRun.Engine.AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <exception cref="IOException">The file is not a regular file or could not be written; the message names it.</exception>
    public static void WriteAllText(string path, string text)
    {
        if (Problem(path) is { } problem) throw new IOException($"'{path}' {problem}");
        FlexRun.Engine.AtomicFile.WriteAllText(path, text);
    }
}
