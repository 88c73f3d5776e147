// Runs a scene in a real window for some frames and saves what the window shows as a PNG:
//   dotnet run --project tools/Orvik.Capture -c Release -- <scene> <frames> <out.png> [--night] [--hud] [--size WxH]
// Under a virtual display this is how anyone sees the game. --night switches the sun off, darkens the sky and
// puts spot lights in the vehicles' headlamps; --hud lays a dashboard of the UI sprites over the view.
using Orvik.Desktop;
using Orvik.Platform;

namespace Orvik.Capture;

public static class Program
{
    public static int Main(string[] args)
    {
        var positional = new List<string>();
        bool night = false, hud = false;
        int width = 1280, height = 720;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--night") night = true;
            else if (args[i] == "--hud") hud = true;
            else if (args[i] == "--size" && i + 1 < args.Length)
            {
                var parts = args[++i].Split('x');
                if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height))
                    return Usage($"--size takes WIDTHxHEIGHT, not \"{args[i]}\".");
            }
            else positional.Add(args[i]);
        }
        if (positional.Count != 3) return Usage("expected <scene> <frames> <out.png>.");
        if (!int.TryParse(positional[1], out int frames) || frames < 1) return Usage($"frames must be a whole number of at least 1, not \"{positional[1]}\".");
        string scene = positional[0], output = positional[2];

        // Without a screen (DISPLAY unset) a virtual one is started for the capture.
        if (!VirtualDisplay.Ensure(out string why, width, height))
        {
            Console.Error.WriteLine($"No display for the window: {why}.");
            return 1;
        }
        using var host = new GameHost(new HostOptions { Width = width, Height = height, VSync = false, Resizable = false, Audio = false, PollInput = false, Title = "Orvik capture" });
        try
        {
            host.Load(scene);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (night) NightLook.Apply(host.Runtime.ActiveScene);
        if (hud) Orvik.Desktop.Ui.HudPreview.AddTo(host.Runtime.ActiveScene);

        int frame = 0;
        host.RenderSystem.BeforePresent += _ =>
        {
            if (frame == frames - 1) ScreenGrab.SavePng(output);
        };
        for (frame = 0; frame < frames && !host.ShouldClose; frame++) host.Frame(1f / 60f);
        foreach (var e in host.Runtime.Log.Entries)
            if (e.Level != LogLevel.Information) Console.Error.WriteLine($"{e.Level}: {e.Message}");
        if (!File.Exists(output)) { Console.Error.WriteLine("No frame was captured."); return 1; }
        Console.WriteLine($"{output}: {scene}, {frames} frames, {width}x{height}{(night ? ", night" : "")}{(hud ? ", dashboard" : "")}");
        return 0;
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine("usage: Orvik.Capture <scene> <frames> <out.png> [--night] [--hud] [--size WxH]");
        return 2;
    }
}
