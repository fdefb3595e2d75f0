using System.Diagnostics;
using System.Globalization;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// The capture tool for store pictures: pressing <see cref="ShotKey"/> draws the main camera off-screen at each of
/// <see cref="Resolutions"/> and writes one file per size into <c>screenshots/WxH/</c> beside the data folder, all
/// named with the pass number "shotIndex" (kept in the preferences, so it goes on across runs). The frame on the
/// screen is not touched. A pass never replaces a file: when a file of the next number is already there (a copied
/// folder, a counter reset), that number is skipped for the whole pass. A picture format the backend cannot write
/// falls back to PNG, with one warning per run. A size of 0 stops the pass (what was written stays, the number is
/// not advanced); a folder that cannot be written is logged with its path and stops the pass.
/// </summary>
public sealed class ScreenshotHandler : Component
{
    public const string FolderName = "screenshots";
    /// <summary>How many taken numbers a pass skips before it gives up.</summary>
    public const int MaxSkippedNumbers = 10000;

    public bool useDateTime;
    public bool IsTransparent;
    /// <summary>Open the screenshots folder in the system's file browser after a pass.</summary>
    public bool OpenFileDirecoty = true;
    public TextureFormat transp = TextureFormat.ARGB32;
    public TextureFormat nonTransp = TextureFormat.RGB24;
    public Key ShotKey = Key.Space;
    public Resolution[] Resolutions = [];
    /// <summary>The file format of the shots.</summary>
    public PictureExtension extension = PictureExtension.PNG;
    /// <summary>The camera drawn; the main camera when not set.</summary>
    public Camera? captureCamera;
    /// <summary>The clock of the date in file names (with <see cref="useDateTime"/>).</summary>
    public Func<DateTime> now = static () => DateTime.Now;

    static readonly HostLocal<HashSet<PictureExtension>> warned = new(static () => new());
    static HashSet<PictureExtension> warnedFormats => warned.Value;

    readonly List<string> lastShots = new();
    int? passNumber;

    /// <summary>Number of the next capture pass ("shotIndex", 1 on a first run).</summary>
    public int ShotIndex
    {
        get => PreferenceKeys.GetInt(PreferenceKeys.ShotIndex);
        set => PreferenceKeys.SetInt(PreferenceKeys.ShotIndex, value);
    }

    /// <summary>The files the last pass wrote, in order.</summary>
    public IReadOnlyList<string> LastShots => lastShots;

    /// <summary>Milliseconds the last pass took, drawing and writing included.</summary>
    public double LastPassMilliseconds { get; private set; }

    /// <summary>The folder the shots go to: "screenshots" beside the data folder.</summary>
    public static string ScreenshotsFolder => Path.GetFullPath(Path.Combine(DataDirectory.Path, "..", FolderName));

    protected override void Awake() => Log.Info("ScreenshotHandler: data path " + DataDirectory.Path);

    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(ShotKey)) CapturePass();
    }

    /// <summary>One pass over <see cref="Resolutions"/>; true when every size was written.</summary>
    public bool CapturePass()
    {
        lastShots.Clear();
        if (Resolutions == null || Resolutions.Length == 0)
        {
            Log.Warning("no resolution found !");
            return false;
        }
        long start = Stopwatch.GetTimestamp();
        try
        {
            passNumber = FreeNumber();
            if (passNumber == null) return false;
            foreach (var r in Resolutions)
            {
                if (r.Width == 0 || r.Height == 0)
                {
                    Log.Warning("Resolution can't be 0 !");
                    return false;
                }
                if (!Fits(r))
                {
                    Log.Warning($"ScreenshotHandler: resolution {r} is outside 1..{CapturedImage.MaxSide} pixels on a side; the pass stops");
                    return false;
                }
                if (Capture(r.Width, r.Height, 1) is not { } path) return false;
                lastShots.Add(path);
            }
            ShotIndex = passNumber.Value + 1;
            if (OpenFileDirecoty) OpenFolder(ScreenshotsFolder);
            return true;
        }
        finally
        {
            passNumber = null;
            LastPassMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (lastShots.Count > 0) Log.Info($"ScreenshotHandler: {lastShots.Count} shot(s) in {LastPassMilliseconds:F0} ms under {ScreenshotsFolder}");
        }
    }

    static bool Fits(Resolution r) => r.Width > 0 && r.Height > 0 && r.Width <= CapturedImage.MaxSide && r.Height <= CapturedImage.MaxSide;

    /// <summary>The first number from <see cref="ShotIndex"/> on whose files of this pass are all still free.</summary>
    int? FreeNumber()
    {
        int first = ShotIndex;
        for (int n = first, tries = 0; tries <= MaxSkippedNumbers && n < int.MaxValue; n++, tries++)
        {
            passNumber = n;
            bool taken = false;
            foreach (var r in Resolutions)
            {
                if (!Fits(r)) break;
                if (File.Exists(PathOf(r.Width, r.Height, 1))) { taken = true; break; }
            }
            if (!taken)
            {
                if (n != first) Log.Info($"ScreenshotHandler: shots numbered {first}..{n - 1} are already there; this pass is number {n}");
                return n;
            }
        }
        Log.Error($"ScreenshotHandler: more than {MaxSkippedNumbers} shot numbers from {first} on are taken in {ScreenshotsFolder}; nothing written");
        return null;
    }

    string PathOf(int width, int height, int enlargeCOEF) =>
        ScreenshotName(Folder(width, height), (width * enlargeCOEF).ToString(CultureInfo.InvariantCulture), (height * enlargeCOEF).ToString(CultureInfo.InvariantCulture));

    static string Folder(int width, int height) =>
        Path.Combine(ScreenshotsFolder, width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture)) + Path.DirectorySeparatorChar;

    /// <summary>
    /// Draws the camera at <paramref name="width"/> × <paramref name="height"/> times <paramref name="enlargeCOEF"/> and
    /// writes the file (the folder is named by the unscaled size); the path written, or null when it failed (logged).
    /// </summary>
    public string? Capture(int width, int height, int enlargeCOEF)
    {
        long w = (long)width * enlargeCOEF, h = (long)height * enlargeCOEF;
        if (enlargeCOEF < 1 || w < 1 || h < 1 || w > CapturedImage.MaxSide || h > CapturedImage.MaxSide)
        {
            Log.Warning($"ScreenshotHandler: {width}x{height} enlarged {enlargeCOEF} times is outside 1..{CapturedImage.MaxSide} pixels on a side");
            return null;
        }
        var camera = captureCamera is { IsAlive: true } ? captureCamera : Camera.Main;
        if (camera == null)
        {
            Log.Warning("ScreenshotHandler: there is no main camera to capture");
            return null;
        }
        bool alpha = (IsTransparent ? transp : nonTransp) == TextureFormat.ARGB32;
        var format = WritableFormat();
        var image = Host.Backend.Offscreen.RenderCamera(camera, (int)w, (int)h, alpha);
        if (ExtensionHandler.ByteArray(image, format) is not { } bytes) return null;

        string path = ScreenshotName(Folder(width, height), w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
        string temp = path + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, bytes);
            // never replaces a file: the move fails when one appeared meanwhile
            File.Move(temp, path, overwrite: false);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ScreenshotHandler: cannot write {path}: {e.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception ignored) when (ignored is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    /// <summary><see cref="extension"/>, or PNG when the backend cannot write it (warned once per run and format).</summary>
    PictureExtension WritableFormat()
    {
        if (ExtensionHandler.CanEncode(extension)) return extension;
        if (warnedFormats.Add(extension))
            Log.Warning($"ScreenshotHandler: {extension} pictures cannot be written here; the shots are PNG instead");
        return PictureExtension.PNG;
    }

    /// <summary>
    /// The file path: <paramref name="directory"/> + "shot_" + the pass number + "_" + width + "x" + height + "_" (+ the
    /// date and time with <see cref="useDateTime"/>) + the extension of the format written.
    /// </summary>
    public string ScreenshotName(string directory, string width, string height)
    {
        int number = passNumber ?? ShotIndex;
        string pattern = "{0}shot_" + number.ToString(CultureInfo.InvariantCulture) + "_{1}x{2}_{3}" + ExtensionHandler.Extension(WritableFormatQuiet());
        string date = useDateTime ? now().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) : "";
        return string.Format(CultureInfo.InvariantCulture, pattern, directory, width, height, date);
    }

    PictureExtension WritableFormatQuiet() => ExtensionHandler.CanEncode(extension) ? extension : PictureExtension.PNG;

    /// <summary>The next pass is number 1 again (its files do not replace earlier ones: taken numbers are skipped).</summary>
    public void ResetCount() => ShotIndex = 1;

    static void OpenFolder(string folder)
    {
        try
        {
            using var _ = Process.Start(new ProcessStartInfo(folder) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"ScreenshotHandler: cannot open {folder} in the file browser: {e.Message}");
        }
    }
}
