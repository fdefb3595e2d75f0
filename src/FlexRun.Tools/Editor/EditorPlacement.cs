using System.Text.Json;
using FlexRun.Game;

namespace FlexRun.Editor;

/// <summary>
/// Where the level editor's window opens: where it was left last time (kept in <c>editor-window.json</c> in the
/// player's data folder, apart from the game's preferences, since the editor plays its tests in a scratch folder),
/// fitted to the monitors there are now; the first time, 1440 × 860 or as much of that as fits on the monitor it opens
/// on, centred there.
/// </summary>
internal static class EditorPlacement
{
    public const string FileName = "editor-window.json";
    /// <summary>The share of its monitor a first editor window takes at most (room for the desktop's own bars).</summary>
    public const float MaxShare = 0.9f;
    const int MaxFileBytes = 4096;

    public static string FileIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The placement to open at, on <paramref name="monitors"/>, with the window now on <paramref name="monitor"/>.</summary>
    public static WindowPlacement Opening(string? folder, IReadOnlyList<ScreenRect> monitors, int monitor)
    {
        if (folder != null && Load(FileIn(folder)) is { } kept) return WindowMemory.Fit(kept, monitors);
        if (monitors.Count == 0) return new WindowPlacement(new ScreenRect(int.MinValue, int.MinValue, EditorWindow.DefaultWidth, EditorWindow.DefaultHeight), 0, false);
        int m = monitor >= 0 && monitor < monitors.Count ? monitor : 0;
        var screen = monitors[m];
        int w = Math.Min(EditorWindow.DefaultWidth, (int)(screen.Width * MaxShare));
        int h = Math.Min(EditorWindow.DefaultHeight, (int)(screen.Height * MaxShare));
        return new WindowPlacement(new ScreenRect(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h), m, false);
    }

    /// <summary>The placement kept in <paramref name="file"/>, or null when there is none that can be used (a bad file is ignored).</summary>
    public static WindowPlacement? Load(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : int.MinValue;
            int x = Int(r, "x"), y = Int(r, "y"), w = Int(r, "width"), h = Int(r, "height"), m = Int(r, "monitor");
            if (w < WindowMemory.MinSize || h < WindowMemory.MinSize || w > 32768 || h > 32768) return null;
            bool placed = x is > -100_000 and < 100_000 && y is > -100_000 and < 100_000;
            return new WindowPlacement(new ScreenRect(placed ? x : int.MinValue, placed ? y : int.MinValue, w, h), Math.Max(0, m), false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Keeps the windowed placement for the next time; a folder that cannot be written is only logged.</summary>
    public static void Save(string folder, WindowPlacement placement)
    {
        var b = placement.Bounds;
        string json = $"{{\"x\":{b.X},\"y\":{b.Y},\"width\":{b.Width},\"height\":{b.Height},\"monitor\":{Math.Max(0, placement.Monitor)}}}";
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(FileIn(folder), json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Editor: the window's place could not be kept in {FileIn(folder)}: {e.Message}");
        }
    }
}
