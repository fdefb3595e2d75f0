using System.Diagnostics;
using FlexRun.Tests.Raylib;

namespace FlexRun.Tests.Executable;

/// <summary>
/// Window starts on an X server that resets whenever its last client leaves (Xvfb without -noreset, as plain
/// xvfb-run starts it). The game asks the server whether a window can open before raylib opens one; when that
/// question's connection closed first, the server reset under raylib's start and the process crashed (about one start
/// in three on a busy machine). The connection is now held until the window is up: every start draws its picture.
/// </summary>
public sealed class WindowStartTests
{
    [SkippableFact]
    public void Window_starts_on_a_server_that_resets_never_crash()
    {
        WindowTest.RequireDisplay();   // a window test: it runs where the others do (once in CI), on a server of its own
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb") || !File.Exists("/usr/bin/xauth"), $"{WindowTest.SkipReason}: no Xvfb and xauth to start a server of our own");
        using var app = new AppCopy();
        // the server writes its display number once it takes connections: that line is the signal to go on
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        // as plain xvfb-run starts it: a cookie file it reads again at every reset, and no -noreset
        string auth = Path.Combine(app.DataDir, "xauth");
        psi.ArgumentList.Add($"xauth -q -f '{auth}' add :0 . $(od -An -N16 -tx1 /dev/urandom | tr -d ' \\n') && exec /usr/bin/Xvfb -displayfd 3 -screen 0 640x1000x24 -nolisten tcp -auth '{auth}' 3>&1");
        using var server = Process.Start(psi)!;
        _ = server.StandardError.ReadToEndAsync();
        try
        {
            string? number = server.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "the X server did not start");
            string cookie = RunQuiet("xauth", "-f", auth, "list").Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1];
            RunQuiet("xauth", "-q", "-f", auth, "add", ":" + number!.Trim(), ".", cookie);
            var display = new Dictionary<string, string?> { ["DISPLAY"] = ":" + number.Trim(), ["XAUTHORITY"] = auth };

            // a busy machine widens the moment the server spends resetting
            using var stop = new CancellationTokenSource();
            var load = Enumerable.Range(0, Environment.ProcessorCount)
                .Select(_ => Task.Factory.StartNew(() => { while (!stop.IsCancellationRequested) { } }, TaskCreationOptions.LongRunning)).ToArray();
            try
            {
                for (int i = 0; i < 10; i++)
                {
                    string shot = Path.Combine(app.DataDir, $"shot-{i}.png");
                    var (code, _, err) = app.Run(["--gallery", "--screenshot", shot, "--width", "200", "--height", "300"], app.DataDir, display, timeoutSeconds: 90);
                    Assert.True(code == 0, $"start {i + 1}: exit {code}{(code >= 128 ? $" (killed by signal {code - 128})" : "")}\n{err}");
                    Assert.True(new FileInfo(shot).Length > 0, $"start {i + 1}: no picture");
                }
            }
            finally
            {
                stop.Cancel();
                Task.WaitAll(load);
            }
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    static string RunQuiet(params string[] command)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command[1..]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{string.Join(' ', command)}: exit {p.ExitCode}");
        return output.Trim();
    }
}
