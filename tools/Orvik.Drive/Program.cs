// Drive: runs a scene headless with one vehicle in the player's hands (or the player on foot), plays a script of
// inputs and prints telemetry as CSV on standard output. The tuning tool for vehicle settings; see --help.
using System.Globalization;
using System.Text;
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Drive;

/// <summary>
/// Turns the command line into one headless run and its exit code. Main parses the options and the
/// script, then takes the first mode that applies: help, replay, route printing, a run on foot, the
/// vehicle list, AI traffic, a tyre plot or a scripted drive. The first three return before the
/// shared runtime and scene are created; the others work on that scene. Results go to standard
/// output, while errors and notes go to standard error, so the output can be piped. Fail gives code
/// 2 for bad input, and an exception caught during a foot, traffic or driving run gives 1.
/// </summary>
public static class Program
{
    /// <summary>
    /// Printed as it stands by --help. The defaults quoted here (Scene1, 10s, 10 rows, 60 frames,
    /// spacing 10, start 0) are set in Options, and the names and ranges in its Parse, so a change
    /// there must be made here too.
    /// </summary>
    const string Usage = """
        Orvik Drive: run a scene headless, drive one vehicle (or walk) by script, print telemetry as CSV.

        usage: dotnet run --project tools/Orvik.Drive -c Release -- [options]

          --scene NAME      scene to load from assets/scenes (default Scene1)
          --vehicle NAME    vehicle object to drive (default: the scene's first vehicle)
          --script STEPS    steps separated by ';', each a duration then inputs held meanwhile:
                              "2s; 10s throttle=1; 4s throttle=-1; 3s throttle=0.5 steer=1; 2s handbrake=1"
                            durations: 10s, 10, 1.5s, 250ms, 2m. inputs: throttle -1..1 (negative brakes or
                            reverses), steer -1..1 (negative is left), handbrake 0 or 1; unnamed inputs are 0.
                            once at the step's start: gear=N (-1..12, a manual gear change; the automatic
                            gearbox overrules it), engine=0|1 (switch the engine off or start it).
                            until=KMH ends the step early when the speed reaches KMH (up or down):
                              "30s throttle=1 until=100; 10s throttle=-1"
                            cruise=KMH works the throttle to hold KMH (never brakes; throttle=T caps it):
                              "30s throttle=1 until=40; 20s cruise=40 steer=1"
                            (default "10s")
          --at X,Z[,H]      put the vehicle at X,Z (its height kept) before the first frame, turned to
                            heading H degrees (0 is +z, 90 is +x) when given
          --foot            start on foot, as the game does: the scene's controller reads the keys and the script
                            plays them. Steps as above with the on-foot inputs walk, strafe (-1..1), run (0|1),
                            turn, look (degrees per second), jump=1, enter=1, exit=1 (the enter key, once),
                            to=VEHICLE or to=X,Z (walk there; the step ends on arrival), and in a vehicle
                            throttle, steer, handbrake, engine=0|1, until=KMH:
                              "1s; 6s to=Sports; 1s enter=1; 2s engine=1; 10s throttle=1; 6s throttle=-1 until=1; 2s exit=1"
                            columns: t,state,x,y,z,yaw,pitch,speed,grounded,kmh,engine,hint,inside,event
                              state: foot or the driven vehicle; x,y,z and speed (m/s) are the player's on foot and
                              the vehicle's in it; hint: the key hint shows; inside: what the standing capsule
                              overlaps ("-" for nothing); event: start, arrived, entered, exited (and at which door).
          --manual          drive with the manual gearbox
          --rate N          rows per simulated second (default 10)
          --fps N           simulated frames per second (default 60)
          --ai              run the scene's AI traffic instead: nobody is scripted (the script's steps only give
                            the length of the run), one row per AI car per sample (columns below)
          --ai-driver KIND  with --ai: "scene" (default: the cars as the scene has them), "route" (each car
                            that chases a route's target drives that route itself with OrvikAIRouteDriver) or
                            "example" (each route-driven car chases a target moved along its route instead, with
                            OrvikAIFollowTargetExample, the target 5 km/h slower than the speed set)
          --cruise KMH      with --ai: the speed set for every AI car (default: the scene's; 70 for cars
                            --ai-driver route puts on the route driver, 50 for --ai-driver example)
          --blind           with --ai: the route drivers do not watch the traffic (they drive into what is in
                            their way)
          --place NAME,X,Z[,H]  with --ai: put the scene's object NAME (a vehicle, or Player for the player on
                            foot) on the ground at X,Z before the first frame, turned to heading H when given;
                            it stands there (a vehicle with its hand brake on). May be given more than once
          --summary         with --ai: print one summary line per AI car instead of the rows
          --print-route NAME  print the centre line of road NAME ("loop": the loop road and the straight,
                            "dirt": the dirt track) as route points for a scene file, and exit
          --spacing M       with --print-route: metres between points (default 10)
          --start M         with --print-route: metres along the road of the first point (default 0)
          --traffic         leave the scene's AI traffic driving during a scripted run (it is parked otherwise)
          --list            print the scene's vehicles and exit
          --tyre-plot FILE  write a PNG of the tyre force against the slip across, rolling and locked, for the
                            vehicle's wheel curves on its first wheel's ground (used by docs/tyre-model.md)
          --replay FILE     play a drive recorded by the game (Orvik.Desktop --record FILE) headless, as the game
                            ran it, and print the current vehicle's rows at --rate (and after the last frame):
                            t,scene,vehicle,kmh,gear,rpm,x,y,z,qx,qy,qz,qw (position and rotation in full
                            precision). With --scene the recording must be of that scene. A bad recording
                            (another version, cut short, not numbers) is one error line and exit code 2.
          --log             echo the game's log to standard error
          --help            this text

        columns: t,kmh,gear,rpm,engine,throttle,steer,x,y,z,grounded_wheels,life,fuel,
                 wheel_kmh,rear_kmh,braking,heading,side_ms,yaw_rate,shift,engine_brake,brake_torque,
                 impacts,shakes,thumps,dents,dent_max
          wheel_kmh, rear_kmh: tread speed of all wheels, of the rear wheels (0 when locked);
          braking: the foot brake or the hold acts; heading: degrees from +z toward +x;
          side_ms: sideways speed, m/s, positive to the right; yaw_rate: degrees/s, positive turning right;
          shift: 1 an automatic, 2 a manual gear change runs; engine_brake: its force; brake_torque: wheel mean;
          impacts: collisions that counted as hits so far; shakes: camera shakes begun; thumps: crash sounds
          begun; dents: dents applied; dent_max: the largest distance of a body vertex from its place, m.
        AI columns: t,vehicle,driver,kmh,set_kmh,gear,rpm,throttle,steer,x,y,z,grounded_wheels,road,off_centre,
                 laps,wheel_clearance,fuel,heading,contacts
          off_centre: metres from the nearest road's centre line; laps: of that road so far;
          wheel_clearance: lowest tyre bottom above the terrain, m (negative: into it).
        AI summary: vehicle,driver,road,set_kmh,pace_kmh (the target's speed),seconds,laps,max_off_centre_m,
                 road_half_width_m,mean_kmh,nan_frames,min_wheel_clearance_m,wheels_in_ground_frames,
                 closest_gap_m (nose to what was ahead of it in its width),contacts (with vehicles or the player),
                 mean_right_m (mean distance right of the road's centre line, going its way),max_off_lane_m
                 (furthest from the lane it was set, moving),flip_backs
        notes on refused commands go to standard error.
        exit codes: 0 done, 2 bad arguments, script, scene or vehicle, 1 the run failed.
        """;

    /// <summary>
    /// The order of the blocks decides which mode wins when several are asked for: --replay comes
    /// before --print-route, and --foot before --list and --ai. Moving a block changes what such a
    /// command line does.
    /// </summary>
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (DriveScriptException e)
        {
            return Fail(e.Message);
        }
        // Tested after parsing, so --help beside an unknown option still ends in that option's
        // error and code 2.
        if (options.Help)
        {
            Console.Out.Write(Usage);
            return 0;
        }

        List<DriveStep> steps = [];
        List<FootStep> footSteps = [];
        // The script is parsed before anything is loaded, so a typing error is reported at once.
        // This happens in modes that do not play it too; without --script the default "10s" is
        // parsed.
        try
        {
            // --foot picks the parser, as the two kinds of step take different inputs. The list
            // not chosen stays empty.
            if (options.Foot) footSteps = FootScript.Parse(options.Script);
            else steps = DriveScript.Parse(options.Script);
        }
        catch (DriveScriptException e)
        {
            return Fail("bad script: " + e.Message);
        }

        if (options.Replay is { } replayFile)
        {
            // A recorded drive: its own scene unless --scene names one (which it must then be).
            try
            {
                // Null unless --scene was typed. Passing the default Scene1 would demand that
                // scene of a recording made in another.
                var rec = ReplaySession.Load(replayFile, options.SceneGiven ? options.Scene : null);
                ReplaySession.Run(rec, replayFile, Console.Out, options.Rate);
                return 0;
            }
            catch (RecordingException e)
            {
                // A bad recording returns 2 like Fail but prints its own line, without the pointer
                // to --help.
                Console.Error.WriteLine("drive: bad recording " + e.Message);
                return 2;
            }
        }

        if (options.PrintRoute is { } roadName)
        {
            // A runtime is made here just to find the asset folder; no scene is loaded.
            var root = new Runtime().Assets.Root;
            var road = RoadLines.Load(root).FirstOrDefault(r => r.Name == roadName);
            if (road is null) return Fail($"unknown road \"{roadName}\" (roads: loop, dirt)");
            // Resample gets the spacing between points and the distance along the road of the
            // first one, both already range-checked by Options.
            Console.Out.WriteLine(RoadLines.ToJson(road.Resample(options.Spacing, options.Start)));
            return 0;
        }

        var runtime = new Runtime();
        var errors = new List<string>();
        // Attached before the scene is loaded, so errors logged while loading count too. With
        // --log messages are echoed at once and none are collected; otherwise errors are kept for
        // the one-line report after the run.
        runtime.Log.Written += e =>
        {
            if (options.EchoLog) Console.Error.WriteLine($"[{e.Level}] {e.Message}");
            else if (e.Level == LogLevel.Error) errors.Add(e.Message);
        };

        Scene scene;
        try
        {
            // Traffic is asked for in --ai runs, which are about those cars, and in scripted runs
            // with --traffic.
            scene = DriveScenes.Load(runtime, options.Scene, traffic: options.AI || options.Traffic);
        }
        catch (DriveScriptException e)
        {
            return Fail(e.Message);
        }

        if (options.Foot)
        {
            // Refused rather than ignored: on foot the script itself gets into a vehicle, by to=
            // and enter=1.
            if (options.Vehicle is not null || options.Manual) return Fail("--foot starts on foot: --vehicle and --manual are for driving runs");
            try
            {
                // The constructor and Begin throw DriveScriptException when the scene lacks a
                // controller, a player or a vehicle the script names, so those end below as a bad
                // script with code 2. Notes go to standard error, apart from the rows.
                new FootSession(runtime, scene, 1f / options.Fps, options.Rate, Console.Error).Run(footSteps, Console.Out);
            }
            catch (DriveScriptException e)
            {
                return Fail("bad script: " + e.Message);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"drive: the run failed: {e.GetType().Name}: {e.Message}");
                return 1;
            }
            // Logged errors are reported but do not fail the run: the code stays 0. Only the first
            // is quoted, since later ones often follow from it.
            if (!options.EchoLog && errors.Count > 0)
                Console.Error.WriteLine($"drive: the game logged {errors.Count} error(s), the first: {errors[0]} (--log shows all)");
            return 0;
        }

        // Inactive objects are included, so a vehicle that is switched off in the scene can still
        // be listed and chosen.
        var vehicles = scene.FindObjectsOfType<OrvikVehicleController>(includeInactive: true);
        if (options.List)
        {
            foreach (var v in vehicles) Console.Out.WriteLine(v.GameObject.Name);
            return 0;
        }
        if (vehicles.Count == 0) return Fail($"scene \"{options.Scene}\" has no vehicle");
        // Branches off after the check for an empty list but before a vehicle is chosen, so
        // --vehicle has no effect on a traffic run.
        if (options.AI) return RunTraffic(options, runtime, scene, steps, errors);
        // Without --vehicle the first one found is driven. A given name must match exactly,
        // capitals included, and the first match wins.
        OrvikVehicleController? vehicle = null;
        if (options.Vehicle is null) vehicle = vehicles[0];
        else
            foreach (var v in vehicles)
                if (v.GameObject.Name == options.Vehicle) { vehicle = v; break; }
        if (vehicle is null)
        {
            // Lists the names that would have been accepted, so the user need not run again with
            // --list.
            var names = new StringBuilder();
            foreach (var v in vehicles) names.Append(names.Length == 0 ? "" : ", ").Append(v.GameObject.Name);
            return Fail($"unknown vehicle \"{options.Vehicle}\" in scene \"{options.Scene}\" (vehicles: {names})");
        }

        if (options.TyrePlot is { } plot)
        {
            // A few frames, so the wheels stand on the ground and carry its friction.
            runtime.RunFrames(10, 1f / options.Fps);
            // Stands for the whole vehicle: its friction curves are both plotted and printed. This
            // comes before --at is applied, so the ground is that of the vehicle's place in the
            // scene.
            var wheel = vehicle.WheelColliders[0];
            TyrePlot.Write(plot, wheel.ForwardFriction, wheel.SidewaysFriction);
            Console.Out.WriteLine($"{plot}: forward {wheel.ForwardFriction}; sideways {wheel.SidewaysFriction}");
            return 0;
        }
        if (options.At is { } at)
        {
            var p = vehicle.Transform.Position;
            // At is a pair of ground coordinates, so its Y is the world's Z: "150,-2800" puts the
            // vehicle at x 150, z -2800 with its height unchanged. It must happen before the
            // session runs its frames.
            vehicle.Transform.Position = new System.Numerics.Vector3(at.X, p.Y, at.Y);
            // Degrees to radians about the vertical axis: 90 becomes half of pi and faces +x.
            // Without a heading the vehicle keeps the scene's rotation.
            if (options.Heading is float h) vehicle.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, h * MathF.PI / 180f);
        }
        try
        {
            var session = new DriveSession(runtime, scene, vehicle, 1f / options.Fps, options.Rate, Console.Error) { Manual = options.Manual };
            session.Run(steps, Console.Out);
        }
        catch (DriveScriptException e)
        {
            // Must stay ahead of the general catch: a script the session refuses is the user's
            // error and returns 2, while any other exception returns 1.
            return Fail("bad script: " + e.Message);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"drive: the run failed: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        if (!options.EchoLog && errors.Count > 0)
            Console.Error.WriteLine($"drive: the game logged {errors.Count} error(s), the first: {errors[0]} (--log shows all)");
        return 0;
    }

    /// <summary>
    /// Runs the scene's AI cars for the total time of the script's steps and returns the exit code.
    /// The session is set up in full, with its drivers, blindness and placed objects, before Run
    /// starts the clock.
    /// </summary>
    static int RunTraffic(Options options, Runtime runtime, Scene scene, List<DriveStep> steps, List<string> errors)
    {
        double seconds = 0;
        foreach (var step in steps)
        {
            // The steps only add up to a length here: "2s; 10s" runs 12 seconds. Throttle, steer
            // and handbrake are compared with their resting values, so throttle=0 passes as if
            // unnamed, while gear, engine, until and cruise are refused whenever given.
            if (step.Throttle != 0f || step.Steer != 0f || step.HandBrake || step.Gear is not null || step.Engine is not null || step.UntilKmh is not null || step.CruiseKmh is not null)
                return Fail($"--ai drives nobody by script: step \"{step.Text}\" names an input");
            seconds += step.Seconds;
        }
        // Options.Parse lets through only these two words and "scene", so the last arm means
        // "scene".
        var drivers = options.AIDriver switch { "route" => AITrafficSession.Drivers.Route, "example" => AITrafficSession.Drivers.Example, _ => AITrafficSession.Drivers.Scene };
        var session = new AITrafficSession(runtime, scene, RoadLines.Load(runtime.Assets.Root), drivers, options.Cruise, 1f / options.Fps, options.Rate);
        if (session.CarCount == 0) return Fail($"scene \"{options.Scene}\" has no AI-driven vehicle");
        if (options.Blind) session.Blind();
        // Place returns false for a name the scene lacks, and the run stops there with code 2
        // before any row is printed.
        foreach (var (name, at, heading) in options.Places)
            if (!session.Place(name, at, heading)) return Fail($"--place: scene \"{options.Scene}\" has no object \"{name}\"");
        try
        {
            // Exactly one of the two writers is given, so rows and summary lines never mix in one
            // output.
            session.Run(seconds, options.Summary ? null : Console.Out, options.Summary ? Console.Out : null);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"drive: the run failed: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        if (!options.EchoLog && errors.Count > 0)
            Console.Error.WriteLine($"drive: the game logged {errors.Count} error(s), the first: {errors[0]} (--log shows all)");
        return 0;
    }

    /// <summary>
    /// Returns the code for bad input so that a caller can write "return Fail(...)". Failures
    /// during a run do not come here, because pointing to --help would not explain them.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine("drive: " + message + " (--help for usage)");
        return 2;
    }

    /// <summary>
    /// The command line as typed, with the defaults in the field initialisers. Nullable fields stay
    /// null when their option is absent, which lets Main tell "not given" from a value.
    /// </summary>
    sealed class Options
    {
        public string Scene = "Scene1";
        public string? Vehicle;
        public string Script = "10s";
        public int Rate = 10;
        public int Fps = 60;
        /// <summary>
        /// SceneGiven records that --scene was typed, which Scene alone cannot tell because it
        /// starts with a default.
        /// </summary>
        public bool List, Help, EchoLog, Manual, Foot, AI, Summary, Traffic, SceneGiven;
        public string? Replay;
        public string AIDriver = "scene";
        public float? Cruise;
        public bool Blind;
        /// <summary>
        /// At holds world X and Z as its X and Y, as the At field below does. A null heading means
        /// that none was given.
        /// </summary>
        public readonly List<(string Name, System.Numerics.Vector2 At, float? Heading)> Places = new();
        public string? PrintRoute;
        public float Spacing = 10f, Start;
        public System.Numerics.Vector2? At;
        public float? Heading;
        public string? TyrePlot;

        /// <summary>
        /// Reads the arguments from left to right. A repeated option overwrites the earlier one,
        /// except --place, which adds to the list. Rules that join several options are checked
        /// after the loop, so the order of typing does not matter.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Takes the following argument and moves the loop's index past it, so a value is
                // not read again as an option. Whatever follows is taken, even if it starts with
                // dashes: "--scene --foot" asks for a scene named "--foot".
                string Next() => i + 1 < args.Length ? args[++i] : throw new DriveScriptException($"{a} needs a value");
                switch (a)
                {
                    case "--scene": o.Scene = Next(); o.SceneGiven = true; break;
                    case "--replay": o.Replay = Next(); break;
                    case "--vehicle": o.Vehicle = Next(); break;
                    case "--script": o.Script = Next(); break;
                    case "--rate": o.Rate = Positive(a, Next(), 1000); break;
                    case "--fps": o.Fps = Positive(a, Next(), 1000); break;
                    case "--list": o.List = true; break;
                    case "--log": o.EchoLog = true; break;
                    case "--manual": o.Manual = true; break;
                    case "--foot": o.Foot = true; break;
                    case "--at":
                        (o.At, o.Heading) = Point(a, Next());
                        break;
                    case "--tyre-plot": o.TyrePlot = Next(); break;
                    case "--ai": o.AI = true; break;
                    case "--traffic": o.Traffic = true; break;
                    case "--summary": o.Summary = true; break;
                    case "--ai-driver":
                        o.AIDriver = Next();
                        if (o.AIDriver is not ("scene" or "example" or "route")) throw new DriveScriptException($"--ai-driver is \"scene\", \"route\" or \"example\", not \"{o.AIDriver}\"");
                        break;
                    case "--cruise": o.Cruise = Number(a, Next(), 1f, 300f); break;
                    case "--blind": o.Blind = true; break;
                    case "--place":
                        {
                            string text = Next();
                            int comma = text.IndexOf(',');
                            // Refuses a text with no comma (-1) and an empty name (0). Splitting
                            // at the first comma turns "Sports,150,-2800,90" into the name Sports
                            // and the point "150,-2800,90", so a name cannot contain a comma.
                            if (comma <= 0) throw new DriveScriptException($"--place wants NAME,X,Z[,H], not \"{text}\"");
                            var (at, heading) = Point(a, text[(comma + 1)..]);
                            o.Places.Add((text[..comma], at, heading));
                            break;
                        }
                    case "--print-route": o.PrintRoute = Next(); break;
                    case "--spacing": o.Spacing = Number(a, Next(), 1f, 200f); break;
                    case "--start": o.Start = Number(a, Next(), 0f, 100000f); break;
                    case "--help" or "-h": o.Help = true; break;
                    default: throw new DriveScriptException($"unknown option \"{a}\"");
                }
            }
            // These options would have no effect on other runs, so they are refused instead of
            // being dropped quietly. An explicit "--ai-driver scene" equals the default and passes
            // without --ai.
            if ((o.Summary || o.AIDriver != "scene" || o.Places.Count > 0 || o.Blind || o.Cruise is not null) && !o.AI)
                throw new DriveScriptException("--summary, --ai-driver, --cruise, --blind and --place go with --ai");
            if (o.Blind && o.AIDriver == "example") throw new DriveScriptException("--blind is for route drivers, not --ai-driver example");
            // The foot session writes at most one sample row per frame, so more rows than frames
            // could not be kept up. Equal rates are allowed: then each frame has its row.
            if (o.Fps < o.Rate) throw new DriveScriptException($"--fps {o.Fps} is below --rate {o.Rate}");
            return o;
        }

        /// <summary>
        /// Reads two or three finite numbers with a point as the decimal sign on any system.
        /// "150,-2800" gives a null heading and "150,-2800,90" gives 90; one number, four, or an
        /// empty part is refused.
        /// </summary>
        static (System.Numerics.Vector2, float?) Point(string option, string text)
        {
            var parts = text.Split(',');
            var v = new float[3];
            bool ok = parts.Length is 2 or 3;
            // Stops at the first part that fails. A wrong count leaves ok false from the start, so
            // the loop never indexes past the three slots.
            for (int k = 0; ok && k < parts.Length; k++)
                ok = float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) && float.IsFinite(v[k]);
            if (ok) return (new System.Numerics.Vector2(v[0], v[1]), parts.Length == 3 ? v[2] : null);
            throw new DriveScriptException($"{option} takes X,Z in metres, such as 150,-2800, or X,Z,HEADING in degrees, not \"{text}\"");
        }

        /// <summary>
        /// Both limits are allowed. NaN fails the comparisons and infinity exceeds max, so neither
        /// needs a test of its own.
        /// </summary>
        static float Number(string option, string text, float min, float max)
            => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f >= min && f <= max
                ? f
                : throw new DriveScriptException($"{option} takes a number {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}, not \"{text}\"");

        /// <summary>
        /// Zero is refused because the rates are divided by: 1 / Fps is the frame time and 1 / Rate
        /// the time between rows. "1.5" and numbers too large for an int fail to parse and give the
        /// same message.
        /// </summary>
        static int Positive(string option, string text, int max)
            => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 && n <= max
                ? n
                : throw new DriveScriptException($"{option} takes a whole number 1..{max}, not \"{text}\"");
    }
}
