// The soak tool: N vehicles of the three kinds on a scene, each on random inputs that change every 0.2 to 2 s, for
// a simulated time, headless; prints the figures once a simulated minute and a summary, and exits 1 when anything
// that must never happen did (an exception, a NaN, a vehicle off the map or under the ground, an error logged).
using System.Globalization;
using Orvik.Platform;
using Orvik.ToolKit;

namespace Orvik.Soak;

public static class Program
{
    const string Usage = """
        usage: dotnet run --project tools/Orvik.Soak -c Release -- [--minutes M] [--vehicles N] [--seed S] [--scene NAME]
          --minutes M   simulated minutes (default 60)
          --vehicles N  vehicles, the scene's own first, then Sedan, Sports and Truck in turn (default 20)
          --seed S      the random inputs' seed (default 16)
          --scene NAME  the scene (default Scene1)
        """;

    public static int Main(string[] args)
    {
        var o = new SoakOptions();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--minutes": o.Seconds = 60 * double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--vehicles": o.Vehicles = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--scene": o.Scene = Next(); break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            if (!(o.Seconds > 0) || o.Vehicles < 1) throw new ArgumentException("--minutes and --vehicles must be above 0");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("soak: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        o.Progress = r => Console.WriteLine($"{r.SimulatedSeconds / 60:0} min: {r}");
        var runtime = new Runtime();
        runtime.Log.EchoProblemsToStandardError();
        SoakReport report;
        try
        {
            report = SoakRun.Run(runtime, o);
        }
        catch (Exception e) when (e is Orvik.Platform.Scenes.SceneFileException)
        {
            Console.Error.WriteLine("soak: " + e.Message);
            return 2;
        }
        Console.WriteLine("summary: " + report);
        foreach (var p in report.FirstProblems) Console.WriteLine("  " + p);
        return report.Clean ? 0 : 1;
    }
}
