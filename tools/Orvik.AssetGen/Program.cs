// Makes the game's assets from code. Usage: Orvik.AssetGen [--out DIR] [--preview DIR] [--seed N] [--only NAME,...]
using System.Diagnostics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen;

/// <summary>
/// Reads the options, then runs the generator steps one after another in table order, all sharing
/// one Context that holds the folders and the seed. An unknown option returns 2 before any step
/// runs, and help returns 0. Exceptions, such as a missing option value or no assets folder found,
/// are not caught here and end the program.
/// </summary>
public static class Program
{
    public const ulong DefaultSeed = 20240611;

    public static int Main(string[] args)
    {
        string? outDir = null, previewDir = null;
        ulong seed = DefaultSeed;
        HashSet<string>? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value so that the loop does not read it as an option. It takes
            // whatever follows, even another option; when nothing follows, i has not moved and the
            // message names the right option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": outDir = Next(); break;
                case "--preview": previewDir = Next(); break;
                case "--seed": seed = ulong.Parse(Next()); break;
                // Case is ignored but spaces are kept, so "sky, ui" selects only sky.
                case "--only": only = new HashSet<string>(Next().Split(','), StringComparer.OrdinalIgnoreCase); break;
                case "-h" or "--help":
                    Console.WriteLine("Orvik.AssetGen [--out DIR] [--preview DIR] [--seed N] [--only textures,sky,terrain,vehicles,ui,gasstation,road,barrier,scenery,driver,sounds,menu,ads,music,video,demo]");
                    return 0;
                default:
                    Console.Error.WriteLine($"Orvik.AssetGen: unknown argument '{args[i]}' (try --help)");
                    return 2;
            }
        }
        outDir ??= FindAssetsDir();
        Console.WriteLine($"Writing assets to {Path.GetFullPath(outDir)}");
        var ctx = new Context(outDir, previewDir, seed);
        // The names are what --only is matched against, and selected steps keep this order
        // whatever order the user typed.
        var steps = new (string Name, Action<Context> Run)[]
        {
            ("textures", Textures.GroundTextures.Generate),
            ("sky", Textures.Sky.Generate),
            ("terrain", Terrain.Scene1Terrain.Generate),
            ("vehicles", Models.Vehicles.Generate),
            ("ui", UI.UISprites.Generate),
            ("gasstation", Models.GasStation.Generate),
            ("road", Models.RoadMarkings.Generate),
            ("barrier", Models.Barrier.Generate),
            ("testtrack", Models.TestTrackGround.Generate),
            ("scenery", Models.Scenery.Generate),
            ("driver", Models.Driver.Generate),
            ("sounds", Sounds.VehicleSounds.Generate),
            ("menu", Shell.MenuPictures.Generate),
            ("ads", Shell.HouseAds.Generate),
            ("music", Shell.MenuMusic.Generate),
            ("video", Shell.IntroVideo.Generate),
            ("demo", Shell.DemoAssets.Generate),
        };
        foreach (var (name, run) in steps)
        {
            // A name that matches no step is passed over silently, and the exit code stays 0.
            if (only != null && !only.Contains(name)) continue;
            var sw = Stopwatch.StartNew();
            run(ctx);
            Console.WriteLine($"  {name,-12} {sw.ElapsedMilliseconds,6} ms");
        }
        Console.WriteLine($"{ctx.Written.Count} files written.");
        return 0;
    }

    /// <summary>The repo's assets/ folder: found from the project directory, which holds Orvik.slnx two levels up.</summary>
    private static string FindAssetsDir()
    {
        // The program's own folder is tried first, so a run from elsewhere still finds the repo it
        // was built in.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // Climbs until the root's Parent is null; the nearest folder with the solution file
            // wins. From /repo/tools/x/bin, with the file in /repo, the result is /repo/assets,
            // whether or not that folder exists.
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Orvik.slnx"))) return Path.Combine(d.FullName, "assets");
        }
        throw new DirectoryNotFoundException("Orvik.AssetGen: no Orvik.slnx above the program or the current folder; pass --out DIR");
    }
}
