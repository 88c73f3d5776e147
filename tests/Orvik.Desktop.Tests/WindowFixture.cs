// One real window for all window tests (raylib has one per process): a virtual display is started when none is
// set, and every test is skipped with the reason when no window can be had. Tests show scenes built in code
// (or loaded from the game's files) through the game's own host, run frames and read back the last one.
using System.Numerics;
using Orvik.Platform;
using Raylib_cs;
using Color = Orvik.Platform.Color;

namespace Orvik.Desktop.Tests;

public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;

    readonly Dictionary<string, Func<Runtime, Scene>> _built = new(StringComparer.Ordinal);
    ScreenImage? _grab;
    bool _grabNext;

    public GameHost? Host { get; }

    /// <summary>Why there is no window, when there is none.</summary>
    public string Reason { get; } = "";

    public WindowFixture()
    {
        if (!VirtualDisplay.Ensure(out string why, 1280, 720))
        {
            Reason = "no display: " + why;
            return;
        }
        try
        {
            Host = new GameHost(new HostOptions
            {
                Width = Width, Height = Height, VSync = false, Msaa = false, Audio = false, PollInput = false, Title = "Orvik tests",
            });
        }
        catch (InvalidOperationException e)
        {
            Reason = e.Message;
            return;
        }
        var files = Host.Runtime.SceneSource!;
        Host.Runtime.SceneSource = (rt, name) => _built.TryGetValue(name, out var build) ? build(rt) : files(rt, name);
        Host.RenderSystem.BeforePresent += _ =>
        {
            if (!_grabNext) return;
            _grab = ScreenGrab.Read();
            _grabNext = false;
        };
    }

    public GameHost Window
    {
        get
        {
            Skip.If(Host is null, Reason);
            return Host!;
        }
    }

    /// <summary>Makes a scene built in code the running one, as loading it by name would.</summary>
    public Scene Show(string name, Action<Scene> build)
    {
        var host = Window;
        _built[name] = rt =>
        {
            var scene = new Scene(name, rt);
            build(scene);
            return scene;
        };
        return host.Load(name);
    }

    /// <summary>Loads a scene of the game by name.</summary>
    public Scene Load(string name) => Window.Load(name);

    /// <summary>Runs frames and returns what the last one showed.</summary>
    public ScreenImage Frames(int count = 2)
    {
        var host = Window;
        _grab = null;
        for (int i = 0; i < count; i++)
        {
            _grabNext = i == count - 1;
            host.Frame(1f / 60f);
        }
        return _grab ?? throw new InvalidOperationException("The frame was not shown (the render phase did not run).");
    }

    /// <summary>Sets the window's size and lets the window system catch up.</summary>
    public void Resize(int width, int height)
    {
        var host = Window;
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 20 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Thread.Sleep(10);
            host.Frame(1f / 60f);
        }
    }

    public void Dispose() => Host?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>Pixel checks on a read-back frame.</summary>
public static class Pixels
{
    /// <summary>The colour at a point counted from the bottom-left, as the game's screen positions are.</summary>
    public static (byte R, byte G, byte B) AtScreen(this ScreenImage img, Vector2 screen)
    {
        int x = Math.Clamp((int)screen.X, 0, img.Width - 1);
        int y = Math.Clamp(img.Height - 1 - (int)screen.Y, 0, img.Height - 1);
        var (r, g, b, _) = img.At(x, y);
        return (r, g, b);
    }

    public static (byte R, byte G, byte B) AtTop(this ScreenImage img, int x, int yFromTop)
    {
        var (r, g, b, _) = img.At(x, yFromTop);
        return (r, g, b);
    }

    public static void Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, int tolerance, string where)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected} within {tolerance}, got {actual}");
    }

    public static float Luma((byte R, byte G, byte B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>A colour as the window shows it: 0..1 display values to bytes.</summary>
    public static (byte R, byte G, byte B) Bytes(Color c) => ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));
}
