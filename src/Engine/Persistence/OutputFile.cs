namespace FlexRun.Engine;

/// <summary>
/// Writes a file a player or a tool asked for (a picture, a level map) so that a failure is reported as one: only
/// where nothing is yet or over a regular file (writing into a FIFO waits for ever, into a device does harm), and
/// through a temporary file beside it that is checked whole before it is renamed over the target.
/// </summary>
public static class OutputFile
{
    /// <summary>Throws when <paramref name="path"/> names something that is not a regular file: a FIFO, a device, a folder.</summary>
    /// <exception cref="IOException">Names the path and what it is.</exception>
    public static void CheckTarget(string path)
    {
        string? problem;
        try
        {
            problem = BoundedFile.KindProblem(path);
        }
        catch (FileNotFoundException)
        {
            return;   // a new file
        }
        if (problem != null) throw new IOException($"'{Path.GetFullPath(path)}' {problem}; a file is written only where none is or over a regular file");
    }

    /// <summary>
    /// Writes <paramref name="path"/>: <paramref name="write"/> makes a temporary file (its name ends as
    /// <paramref name="path"/> does, for writers that go by the extension) and returns false when it failed;
    /// <paramref name="check"/> says what is wrong with the bytes written, or null; then the file is renamed over
    /// <paramref name="path"/>. The folder is made when missing.
    /// </summary>
    /// <exception cref="IOException">Nothing was written at <paramref name="path"/>; the message says why.</exception>
    public static void Write(string path, Func<string, bool> write, Func<byte[], string?> check)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        CheckTarget(full);
        var dir = Path.GetDirectoryName(full)!;
        string temp = Path.Combine(dir, Path.GetFileName(full) + ".tmp-" + Guid.NewGuid().ToString("N") + Path.GetExtension(full));
        string? problem;
        try
        {
            Directory.CreateDirectory(dir);
            if (!write(temp)) problem = "the picture could not be written (is the disk full?)";
            else if (check(File.ReadAllBytes(temp)) is { } bad) problem = bad + " (is the disk full?)";
            else
            {
                File.Move(temp, full, overwrite: true);
                problem = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        finally
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (problem != null) throw new IOException($"could not write '{full}': {problem}");
    }
}
