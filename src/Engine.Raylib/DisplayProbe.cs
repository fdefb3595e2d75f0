using System.Runtime.InteropServices;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Asks the X server whether a window can be opened before raylib tries: raylib's window start crashes the process
/// (instead of failing) when the display named by DISPLAY does not answer or has no OpenGL (GLX). The raylib build
/// here draws through X11 only, so under Wayland it needs XWayland's DISPLAY as well.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>Why no window can be opened, or null when the X server answers and offers GLX.</summary>
    public static string? X11Problem()
    {
        using var connection = Connect(out string? problem);
        return problem;
    }

    /// <summary>
    /// Asks as <see cref="X11Problem"/> does and keeps the connection open until the result is disposed: held while
    /// raylib opens its window, it keeps an X server that resets when its last client leaves (Xvfb without
    /// -noreset, as plain xvfb-run starts it) from resetting between the question and the window, which made
    /// raylib's start crash. Null (and the problem) when no connection was made.
    /// </summary>
    public static IDisposable? Connect(out string? problem)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0)
        {
            problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (set DISPLAY, or use --headless)"
                : "no display found: this build draws through X11 and DISPLAY is not set (start XWayland, set DISPLAY, or use --headless)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = $"no display found: the X11 library (libX11.so.6) is not installed, so display \"{display}\" cannot be reached (or use --headless)";
            return null;
        }
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        nint handle;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        fixed (byte* n = name) handle = open(n);
        if (handle == 0)
        {
            problem = $"no display found: nothing answers at display \"{display}\" (check DISPLAY, or use --headless)";
            return null;
        }
        var connection = new Connection(handle, close);
        problem = GlxProblem(handle, display);
        return connection;
    }

    static string? GlxProblem(nint handle, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return $"no OpenGL found: the OpenGL library (libGL.so.1) is not installed (or use --headless)";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryAddress))
            return "no OpenGL found: the OpenGL library has no GLX (or use --headless)";
        var query = (delegate* unmanaged<nint, int*, int*, int>)queryAddress;
        int errorBase, eventBase;
        return query(handle, &errorBase, &eventBase) == 0 ? $"no OpenGL found: display \"{display}\" does not offer GLX (or use --headless)" : null;
    }

    sealed class Connection(nint handle, delegate* unmanaged<nint, int> close) : IDisposable
    {
        nint handle = handle;

        public void Dispose()
        {
            if (handle == 0) return;
            close(handle);
            handle = 0;
        }
    }
}
