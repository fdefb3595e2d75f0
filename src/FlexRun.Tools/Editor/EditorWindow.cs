using FlexRun.Engine.Raylib;
using FlexRun.Game;
using FlexRun.Game.Tools;

namespace FlexRun.Editor;

/// <summary>
/// <c>flexrun --edit FILE</c>: the level editor window. Opens FILE (a new level when it does not exist; a file that is
/// not a level opens as a new level that says why), runs the editor until the window closes, and on closing with
/// unsaved changes keeps them in a recovery file beside the level (or in the temporary folder).
/// </summary>
internal static class EditorWindow
{
    public const int DefaultWidth = 1440, DefaultHeight = 860;

    public static int Run(LaunchOptions o) => Run(o, null);

    /// <summary>Runs the editor; <paramref name="setup"/> (tests, pictures) acts on the session before the first frame.</summary>
    public static int Run(LaunchOptions o, Action<EditorSession>? setup)
    {
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibBackendOptions
            {
                Width = o.Width ?? DefaultWidth,
                Height = o.Height ?? DefaultHeight,
                Title = "FlexRun level editor",
                OpenAudio = o.Screenshot == null,
            });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"flexrun: cannot open a window: {e.Message}");
            return ExitCodes.Failure;
        }

        // the window opens inside the monitor it is on, at the size it was left at (a size asked for is kept as it is)
        string? keepIn = o.Width == null && o.Height == null && o.Screenshot == null ? PlayerFolder(o) : null;
        if (keepIn != null && backend.Window is { } window)
            window.Place(EditorPlacement.Opening(keepIn, window.Monitors, window.Placement.Monitor));

        // play-tests write cash and settings into a folder of their own, never the player's
        string? scratch = o.DataDir == null ? Directory.CreateTempSubdirectory("flexrun-editor-").FullName : null;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = o.Seed ?? HostOptions.DefaultSeed, DataDirectory = o.DataDir ?? scratch, Backend = backend });
            LevelTemplates.RegisterAll(host);
            var editor = LevelEditor.Open(o.Edit!, host.Templates.Names);
            using var session = new EditorSession(host, backend, editor);
            setup?.Invoke(session);

            // a picture is of a known frame: fixed steps
            var loop = new FrameLoop(host)
            {
                FixedStep = o.Screenshot != null,
                MaxFrames = o.Frames ?? (o.Screenshot != null ? 2 : null),
                BeforeFrame = session.BeforeFrame,
            };
            try
            {
                loop.Run();
            }
            catch (Exception)
            {
                // whatever stopped the editor, the work is not lost with it
                if (editor.Dirty) KeepUnsaved(editor);
                throw;
            }

            if (keepIn != null && backend.Window is { Fullscreen: false } shown) EditorPlacement.Save(keepIn, shown.Placement);

            if (o.Screenshot != null)
            {
                try
                {
                    RaylibBackend.RenderToPng(host, null, backend.ScreenWidth, backend.ScreenHeight, o.Screenshot);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    Console.Error.WriteLine($"flexrun: screenshot failed: {e.Message}");
                    return ExitCodes.Failure;
                }
                Console.WriteLine($"flexrun: editor frame {loop.Frames} written to {Path.GetFullPath(o.Screenshot)}");
            }
            else if (editor.Dirty) KeepUnsaved(editor);
            return 0;
        }
        finally
        {
            if (scratch != null)
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>The player's data folder (where the window's place is kept), or null when none can be worked out.</summary>
    static string? PlayerFolder(LaunchOptions o)
    {
        if (o.DataDir != null) return o.DataDir;
        try { return DataDirectory.Path; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The window closed (or the editor failed) with unsaved changes: they go to a recovery file, never over the level.</summary>
    static void KeepUnsaved(LevelEditor editor)
    {
        string name = Path.GetFileNameWithoutExtension(editor.FilePath ?? "level");
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string[] places =
        [
            Path.Combine(Path.GetDirectoryName(Path.GetFullPath(editor.FilePath ?? name)) ?? ".", $"{name}.unsaved-{stamp}.json"),
            Path.Combine(Path.GetTempPath(), $"{name}.unsaved-{stamp}.json"),
        ];
        foreach (var place in places)
        {
            try
            {
                AtomicFile.WriteAllText(place, editor.Document.ToJson());
                Console.Error.WriteLine($"flexrun: the level had unsaved changes; they are in {place}");
                return;
            }
            catch (IOException) { }
        }
        Console.Error.WriteLine("flexrun: the level had unsaved changes and no recovery file could be written");
    }
}
