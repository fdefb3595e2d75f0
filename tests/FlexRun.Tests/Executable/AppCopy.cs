using System.Diagnostics;

namespace FlexRun.Tests.Executable;

/// <summary>
/// A copy of the built game in a temporary folder, run as its own process: what a player installs, with the data
/// folder as the test makes it. Deleted on dispose.
/// </summary>
internal sealed class AppCopy : IDisposable
{
    public AppCopy(bool withData = true)
    {
        Folder = Directory.CreateTempSubdirectory("flexrun-app-").FullName;
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith("flexrun.", StringComparison.Ordinal) || name.StartsWith("FlexRun.Engine", StringComparison.Ordinal)
                || name.StartsWith("FlexRun.Game", StringComparison.Ordinal) || name.StartsWith("FlexRun.Tools", StringComparison.Ordinal) || name is "Jitter2.dll" or "Raylib-cs.dll" or "System.CommandLine.dll")
                File.Copy(file, Path.Combine(Folder, name));
        }
        if (withData) CopyTree(Path.Combine(from, "data"), DataFolder);
        // raylib's native library, for what draws (the window, --level-map)
        string native = Path.Combine("runtimes", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "native");
        if (Directory.Exists(Path.Combine(from, native))) CopyTree(Path.Combine(from, native), Path.Combine(Folder, native));
        DataDir = Directory.CreateTempSubdirectory("flexrun-userdata-").FullName;
    }

    public string Folder { get; }
    /// <summary>The game's own data (levels, assets, fonts) beside the executable.</summary>
    public string DataFolder => Path.Combine(Folder, "data");
    public string LevelsFolder => Path.Combine(DataFolder, "levels");
    /// <summary>The player's data folder (save, preferences, log), given to every run.</summary>
    public string DataDir { get; }

    /// <summary>Starts the game with <paramref name="args"/> and --data-dir; output is collected.</summary>
    public Process Start(params string[] args) => Start(args, DataDir);

    /// <summary>
    /// Starts the game with <paramref name="args"/> and --data-dir <paramref name="dataDir"/> (none when null), the
    /// environment changed by <paramref name="environment"/> (a null value removes a variable).
    /// </summary>
    public Process Start(string[] args, string? dataDir, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Folder, "flexrun.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (dataDir != null)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
        }
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    /// <summary>Runs the game to its end (at most <paramref name="timeoutSeconds"/>).</summary>
    public (int Code, string Out, string Err) Run(string[] args, int timeoutSeconds = 60) => Run(args, DataDir, null, timeoutSeconds);

    public (int Code, string Out, string Err) Run(string[] args, string? dataDir, IReadOnlyDictionary<string, string?>? environment, int timeoutSeconds = 60)
    {
        using var p = Start(args, dataDir, environment);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"flexrun {string.Join(' ', args)} did not end in {timeoutSeconds} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
