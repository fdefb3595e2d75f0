using FlexRun.Engine.Raylib;

namespace FlexRun;

/// <summary><c>flexrun --check-image FILE</c>: exit 0 when the PNG shows a picture, 1 when it is blank, flat or unreadable.</summary>
public static class ImageCheck
{
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        // raylib would block on a FIFO and read a device for ever: only a regular file goes to it
        string? problem;
        try { problem = BoundedFile.KindProblem(path); }
        catch (FileNotFoundException) { problem = "does not exist"; }
        if (problem != null)
        {
            errors.WriteLine($"flexrun: {path}: {problem}");
            return 1;
        }
        var stats = ImageStats.MeasureFile(path);
        if (stats is not { } s)
        {
            errors.WriteLine($"flexrun: {path}: not a readable image");
            return 1;
        }
        output.WriteLine($"flexrun: {path}: {s.Width}x{s.Height}, {s.DistinctColors} distinct colours, the commonest covers {s.DominantShare:P1}");
        if (s.LooksLikeAPicture) return 0;
        errors.WriteLine($"flexrun: {path} looks blank (needs {ImageStats.MinDistinctColors}+ colours and no colour over {ImageStats.MaxDominantShare:P0})");
        return 1;
    }
}
