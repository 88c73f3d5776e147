// Runs on the proving ground (assets/scenes/TestTrack.json) as the Drive tool makes them, and the figures a driver
// would quote from them: 0-100 km/h, top speed, steady cornering, how far a car turns and slides.
using System.Globalization;
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Game.Tests;

static class TestTrack
{
    public const float G = 9.81f;

    /// <summary>Where each pad is, for a run that starts on it.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Pads = new Dictionary<string, Vector2>
    {
        ["Asphalt"] = new(-250, -2800), ["Grass"] = new(250, -2800), ["Dirt"] = new(500, -2800), ["Sand"] = new(750, -2800),
    };

    public sealed record Row(double T, float Kmh, int Gear, float Rpm, float Throttle, float Steer, float X, float Y, float Z,
        int Grounded, float WheelKmh, float RearKmh, float Heading, float SideMs, float YawRate, int Shift);

    public sealed class Run(List<Row> rows, OrvikVehicleController vehicle, Runtime runtime)
    {
        public readonly List<Row> Rows = rows;
        public readonly OrvikVehicleController Vehicle = vehicle;
        public readonly Runtime Runtime = runtime;
    }

    /// <summary>
    /// Drives <paramref name="vehicle"/> by the script, optionally put down at a pad first, or placed by
    /// <paramref name="place"/> (in another scene too); one row per frame.
    /// </summary>
    public static Run Drive(string vehicle, string script, string? pad = null, bool manual = false,
        string sceneName = "TestTrack", Action<Scene, OrvikVehicleController>? place = null)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, sceneName);
        var v = scene.FindObjectsOfType<OrvikVehicleController>().Single(c => c.GameObject.Name == vehicle);
        if (pad is not null)
        {
            var p = v.Transform.Position;
            v.Transform.Position = new Vector3(Pads[pad].X, p.Y, Pads[pad].Y);
        }
        place?.Invoke(scene, v);
        var output = new StringWriter();
        new DriveSession(runtime, scene, v, 1f / 60f, 60) { Manual = manual }.Run(DriveScript.Parse(script), output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var names = lines[0].Trim().Split(',');
        int Col(string name) => Array.IndexOf(names, name) is int i and >= 0 ? i : throw new InvalidOperationException("no column " + name);
        var rows = new List<Row>();
        foreach (var line in lines.Skip(1))
        {
            var f = line.Trim().Split(',');
            float F(string name) => float.Parse(f[Col(name)], CultureInfo.InvariantCulture);
            rows.Add(new Row(double.Parse(f[Col("t")], CultureInfo.InvariantCulture), F("kmh"), (int)F("gear"), F("rpm"),
                F("throttle"), F("steer"), F("x"), F("y"), F("z"), (int)F("grounded_wheels"), F("wheel_kmh"), F("rear_kmh"),
                F("heading"), F("side_ms"), F("yaw_rate"), (int)F("shift")));
        }
        Assert.All(rows, r => Assert.True(float.IsFinite(r.Kmh + r.X + r.Y + r.Z + r.SideMs + r.YawRate), $"not a number at t={r.T}"));
        return new Run(rows, v, runtime);
    }

    /// <summary>Puts a vehicle at x, z (its height kept), turned to a heading in degrees, as the Drive tool's --at does.</summary>
    public static Action<Scene, OrvikVehicleController> At(float x, float z, float heading) => (_, v) =>
    {
        var p = v.Transform.Position;
        v.Transform.Position = new Vector3(x, p.Y, z);
        v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
    };

    /// <summary>
    /// An asphalt ramp of the given pitch beside the straight, 60 m long, with the vehicle set down on its middle facing
    /// down it (a positive pitch) or up it (a negative one).
    /// </summary>
    public static Action<Scene, OrvikVehicleController> OnRamp(float pitchDegrees) => (scene, v) =>
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f);
        var centre = new Vector3(60f, 15f, -2000f);
        var ramp = scene.CreateObject("Ramp");
        ramp.Tag = "Asphalt";
        ramp.Transform.Position = centre;
        ramp.Transform.Rotation = tilt;
        ramp.AddComponent<Orvik.Platform.Physics.BoxCollider>().Size = new Vector3(40f, 1f, 60f);
        // As high over the ramp's top as it stood over the straight.
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        v.Transform.Position = centre + up * (0.5f + MathF.Max(v.Transform.Position.Y, 0.3f) + 0.05f);
        v.Transform.Rotation = tilt;
    };

    /// <summary>Seconds from the start of the run to the first row at or above the speed; null when never.</summary>
    public static double? TimeTo(List<Row> rows, float kmh) => rows.FirstOrDefault(r => r.Kmh >= kmh)?.T;

    /// <summary>Sideways acceleration in g from speed and yaw rate, averaged over the rows.</summary>
    public static float Cornering(IEnumerable<Row> rows) => rows.Average(r => r.Kmh / 3.6f * MathF.Abs(r.YawRate) * MathF.PI / 180f) / G;

    /// <summary>Heading change from row <paramref name="from"/> to <paramref name="to"/>, degrees, unwrapped past +-180.</summary>
    public static float Turned(List<Row> rows, int from, int to)
    {
        float sum = 0f;
        for (int i = from + 1; i <= to; i++)
        {
            float d = rows[i].Heading - rows[i - 1].Heading;
            while (d > 180f) d -= 360f;
            while (d < -180f) d += 360f;
            sum += d;
        }
        return sum;
    }

    /// <summary>Roll of the body, degrees from upright about its forward axis.</summary>
    public static float Roll(OrvikVehicleController v) => MathF.Asin(Math.Clamp(v.Transform.Right.Y, -1f, 1f)) * 180f / MathF.PI;
}
