// The game program: opens the window titled "Orvik" on the first scene and runs until the window closes.
namespace Orvik.Desktop;

public static class Program
{
    /// <summary>The scene the game opens on: the main menu (with the intro video on top).</summary>
    public const string FirstScene = "FrmAna";

    public static int Main(string[] args)
    {
        GameHost host;
        var runtime = new Platform.Runtime();
        // The log is the game's voice: warnings and errors reach the console as they happen.
        runtime.Log.EchoProblemsToStandardError();
        try
        {
            host = new GameHost(new HostOptions { Title = "Orvik" }, runtime);
            Game.TelemetryOverlay.Install(runtime);
            Game.PauseMenu.Install(runtime, FirstScene);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (host)
        {
            try
            {
                host.Load(args.Length > 0 ? args[0] : FirstScene);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            try
            {
                host.Run();
            }
            catch (Exception e)
            {
                // A fault no part of the game caught: said in full, and the window closed, rather than an abort.
                Console.Error.WriteLine($"The game stopped on a fault: {e}");
                return 1;
            }
        }
        return 0;
    }
}
