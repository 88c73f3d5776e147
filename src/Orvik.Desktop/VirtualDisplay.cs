// A display for the window when none is set: starts a virtual X server (Xvfb) for this process, so the window
// tests, the benchmark and the capture tool run on a machine without a screen. The server goes when we go:
// it is killed at exit, and ends by itself once its last client disconnects (we hold one connection open),
// should we crash.
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvik.Desktop;

public static partial class VirtualDisplay
{
    static readonly object Gate = new();
    static bool _tried;
    static string? _failure;
    static Process? _server;
    static nint _keepAlive;
    static nint _held;      // the probe's connection, kept: see CanOpenWindow

    /// <summary>The display this process started, or null when it uses the one it was given.</summary>
    public static string? Started { get; private set; }

    /// <summary>
    /// True when a window can be opened: a display is set, or a virtual one was started now. Otherwise false
    /// with the reason (no X server program, or it would not start).
    /// </summary>
    public static bool Ensure(out string reason, int width = 1280, int height = 720)
    {
        lock (Gate)
        {
            if (!_tried)
            {
                _tried = true;
                _failure = Start(width, height);
            }
            reason = _failure ?? "";
            return _failure is null;
        }
    }

    static string? Start(int width, int height)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null; // the desktop of the system is there
        // A display that is set and answers is used as it is; a stale one is replaced by a virtual one.
        string? given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given) && CanReach(given, out _)) return null;
        if (string.IsNullOrEmpty(given) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        string? xvfb = FindProgram("Xvfb");
        if (xvfb is null) return "no display is set and Xvfb is not installed (apt-get install xvfb)";

        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd lets the server pick a free display number and tell us which.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-terminate" })
            psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e)
        {
            return $"Xvfb could not be started: {e.Message}";
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result) || !int.TryParse(line.Result.Trim(), out int number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            return "Xvfb started but named no display within 10 s";
        }
        string display = ":" + number;
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // The window library reads the C environment, which .NET does not change on Unix.
        if (SetEnv("DISPLAY", display, 1) != 0)
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            return "DISPLAY could not be set for the window library";
        }
        // Our own connection keeps the server up between windows (it ends when its last client goes) and
        // tells it to go if this process dies without cleaning up.
        try
        {
            _keepAlive = XOpenDisplay(display);
        }
        catch (DllNotFoundException)
        {
            _keepAlive = 0;
        }
        _server = p;
        Started = display;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return null;
    }

    /// <summary>
    /// Whether a window can be opened on the display that is set. The window library crashes the process when it
    /// cannot reach a display, so this is asked first: on X, by connecting to the server once.
    /// </summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            reason = "no display is set (DISPLAY is empty)";
            return false;
        }
        lock (Gate)
        {
            if (_held != 0) return true;
            try
            {
                // Kept open for the run: an X server resets when its last client leaves, and a window library that
                // connects while it resets gets a connection that dies under it and crashes the process. Ours
                // stays, so the server never resets between this look and the window's own connection.
                _held = XOpenDisplay(display);
            }
            catch (DllNotFoundException)
            {
                reason = "the X client library (libX11) is not installed";
                return false;
            }
            if (_held == 0)
            {
                reason = $"the display {display} cannot be reached";
                return false;
            }
            return true;
        }
    }

    /// <summary>
    /// From now on a display that goes away (its server ends or resets) ends the program with a message that says
    /// so, instead of leaving the drawing library to crash on the dead connection.
    /// </summary>
    public static unsafe void EndWhenTheDisplayGoes()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            XSetIOErrorHandler(&OnDisplayGone);
        }
        catch (DllNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int OnDisplayGone(nint display)
    {
        // Called from inside the X library with the connection dead: say it and go, touching nothing else.
        try
        {
            Console.Error.WriteLine($"The display {Environment.GetEnvironmentVariable("DISPLAY")} went away (its X server closed the connection); the game ends.");
            Console.Error.Flush();
        }
        catch (IOException)
        {
        }
        ExitNow(3);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static unsafe partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);

    /// <summary>Whether the X server of a display name (":0", "host:1") answers.</summary>
    public static bool CanReach(string display, out string reason)
    {
        reason = "";
        try
        {
            nint x = XOpenDisplay(display);
            if (x == 0)
            {
                reason = $"the display {display} cannot be reached";
                return false;
            }
            XCloseDisplay(x);
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "the X client library (libX11) is not installed";
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Ends the virtual display this process started (also done at exit).</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            var p = _server;
            _server = null;
            if (p is null) return;
            if (_keepAlive != 0) XCloseDisplay(_keepAlive);
            _keepAlive = 0;
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(2000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    static string? FindProgram(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
