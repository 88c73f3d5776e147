// Checks the written model files the way a loader would read them: names, winding, wheel placement, size.
using System.Globalization;
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Models;

namespace Orvik.AssetGen.Tests.Models;

/// <summary>
/// Builds the sedan, the sports car and the truck and checks their geometry as numbers. Part names,
/// colours and winding are checked on the OBJ text, which ObjWriter.ToText writes and Parse turns
/// back into triangles by object name; wheel, steering and door positions are checked on the
/// in-memory models and the layout that comes with them. The last test builds the same things twice
/// and compares the results exactly. Each test builds its own models, so none relies on another
/// having run.
/// </summary>
public sealed class ModelTests
{
    /// <summary>
    /// The names double as test data: a "HeadLight" or "IndicatorF" prefix marks a front lamp, and
    /// a lamp with any other prefix is checked as a rear one.
    /// </summary>
    private static readonly string[] Lamps =
    {
        "HeadLightL", "HeadLightR", "BrakeLightL", "BrakeLightR", "ReverseLightL", "ReverseLightR",
        "IndicatorFL", "IndicatorFR", "IndicatorRL", "IndicatorRR",
    };

    public static TheoryData<string> VehicleNames => new() { "Sedan", "Sports", "Truck" };

    private static (Model Body, Model Wheel, VehicleLayout Layout) Build(string name)
    {
        // Only "Truck" and "Sedan" are matched by name; any other string builds the sports car.
        if (name == "Truck") return TruckBuilder.Build();
        var design = name == "Sedan" ? Vehicles.Sedan() : Vehicles.Sports();
        var (body, layout) = CarBuilder.Build(design);
        // CarBuilder returns no wheel, so one is made here from the design's radius and width. The
        // tests look only at its bounds.
        return (body, WheelBuilder.Build(new WheelDesign(design.WheelRadius, design.WheelWidth, 0.22f, 5, false, false, Vector3.One, Vector3.One)), layout);
    }

    /// <summary>Reads an OBJ back: objects with their triangles (positions only) and the colour range.</summary>
    private static Dictionary<string, List<Vector3[]>> Parse(string text, out int badColours)
    {
        // OBJ numbers vertices from 1 through the whole file, so this list must not be cleared
        // when a new object starts.
        var v = new List<Vector3>();
        var objects = new Dictionary<string, List<Vector3[]>>();
        List<Vector3[]>? cur = null;
        badColours = 0;
        foreach (var line in text.Split('\n'))
        {
            var t = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0 || t[0] == "#") continue;
            // The invariant culture keeps "0.5" readable on machines whose decimal sign is a
            // comma.
            float F(int k) => float.Parse(t[k], CultureInfo.InvariantCulture);
            switch (t[0])
            {
                case "o": objects[t[1]] = cur = new List<Vector3[]>(); break;
                case "v":
                    Assert.Equal(7, t.Length);
                    v.Add(new Vector3(F(1), F(2), F(3)));
                    // Counts channels, not vertices: a colour of 1.2, -0.1, 0.5 adds two.
                    for (int k = 4; k < 7; k++) if (F(k) < 0 || F(k) > 1) badColours++;
                    break;
                case "f":
                    Assert.Equal(4, t.Length); // triangles only
                    // A corner such as "3/1/2" keeps only its position index 3, which is v[2]. The
                    // vertices and an "o" line must come before the face.
                    cur!.Add(t.Skip(1).Select(c => v[int.Parse(c.Split('/')[0]) - 1]).ToArray());
                    break;
            }
        }
        return objects;
    }

    [Theory]
    [MemberData(nameof(VehicleNames))]
    public void BodyHasEveryPartTheGameSwitchesAndIsWoundClockwiseFromOutside(string name)
    {
        var (body, _, _) = Build(name);
        string text = ObjWriter.ToText(body, "test");
        Assert.True(text.Length < 1_000_000, $"{name} body.obj is {text.Length} bytes");
        var objects = Parse(text, out int badColours);
        Assert.Equal(0, badColours);
        foreach (var required in Lamps.Concat(new[] { "Body", "Glass", "MirrorL", "MirrorR", "Interior", "Dials", "BumperF", "BumperR", "Grille" }))
            Assert.True(objects.ContainsKey(required), $"{name}: no object '{required}'");
        // Every lamp is a closed solid; its signed volume is positive exactly when its faces are clockwise from outside.
        foreach (var lamp in Lamps)
        {
            // Each triangle spans a tetrahedron with the origin, and over a closed solid these sum
            // to its volume wherever it stands. The corners (1,0,0), (0,1,0), (0,0,1) give +1/6;
            // swapping two of them gives -1/6.
            double vol = objects[lamp].Sum(t => Vector3.Dot(t[0], Vector3.Cross(t[1], t[2])) / 6.0);
            Assert.True(vol > 1e-6, $"{name}/{lamp} volume {vol}");
        }
        // Front lamps face +z, rear lamps -z: the face normals that point most along z agree.
        foreach (var lamp in Lamps)
        {
            bool front = lamp.StartsWith("HeadLight") || lamp.StartsWith("IndicatorF");
            var tris = objects[lamp];
            // The face furthest out along z is the lens, and it must face out.
            var lens = front ? tris.MaxBy(t => t.Sum(p => p.Z))! : tris.MinBy(t => t.Sum(p => p.Z))!;
            // The unit normal's z is the cosine of its angle to the axis, so the 0.5 limit lets a
            // lens lean up to 60 degrees.
            var n = Vector3.Normalize(Vector3.Cross(lens[1] - lens[0], lens[2] - lens[0]));
            Assert.True(front ? n.Z > 0.5f : n.Z < -0.5f, $"{name}/{lamp} outer face normal {n}");
        }
    }

    [Theory]
    [MemberData(nameof(VehicleNames))]
    public void WheelsSitOnTheGroundAndInsideTheBody(string name)
    {
        var (body, wheel, layout) = Build(name);
        Assert.Equal(name == "Truck" ? 6 : 4, layout.Wheels.Count);
        Assert.Equal(new[] { "RightFront", "LeftFront", "RightRear", "LeftRear" }, layout.Wheels.Take(4).Select(w => w.Name));
        var (wmin, wmax) = wheel.Bounds();
        // The wheel is modelled about its own centre, so its top and bottom lie one radius either
        // side of zero.
        Assert.Equal(layout.WheelRadius, wmax.Y, 2);
        Assert.Equal(-layout.WheelRadius, wmin.Y, 2);
        Assert.True(wmax.X - wmin.X <= layout.WheelWidth + 0.005f, $"wheel width {wmax.X - wmin.X}");
        var (bmin, bmax) = body.Bounds();
        foreach (var (n, c) in layout.Wheels)
        {
            // A centre one radius up puts the tyre's lowest point at y = 0.
            Assert.Equal(layout.WheelRadius, c.Y, 4);
            // The tyre's outer side may stand at most 0.2 beyond half the track: a wheel centred
            // at Track / 2 passes with a width up to 0.4.
            Assert.True(MathF.Abs(c.X) + layout.WheelWidth / 2 <= layout.Track / 2 + 0.2f && c.Z > bmin.Z && c.Z < bmax.Z, $"{name}/{n} at {c}");
        }
        // The origin is below the middle of the wheelbase.
        float front = layout.Wheels.Max(w => w.Centre.Z), rearMid = layout.Wheels.Where(w => w.Centre.Z < 0).Average(w => w.Centre.Z);
        Assert.Equal(0, (front + rearMid) / 2, 3);
        // The steering wheel turns about its own origin; put on its node it is centred on the pivot, inside the cabin on
        // the driver's (left) side.
        var wheelPart = layout.Cockpit.Parts.Single(p => p.Name == "SteeringWheel");
        var (lmin, lmax) = wheelPart.Bounds();
        // Multiplying by (1, 1, 0) drops the depth along z, where the wheel need not be centred on
        // its pivot.
        Assert.True(((lmin + lmax) / 2 * new Vector3(1, 1, 0)).Length() < 0.02f, $"{name} steering wheel is off its axis: {(lmin + lmax) / 2}");
        var (smin, smax) = Cockpit.Placed(layout.Cockpit, layout).Single(p => p.Name == "SteeringWheel").Bounds();
        Assert.True(Vector3.Distance((smin + smax) / 2, layout.SteeringPivot) < 0.05f, $"{name} steering wheel centre {(smin + smax) / 2} vs pivot {layout.SteeringPivot}");
        Assert.True(layout.SteeringPivot.X < 0 && layout.DriverEye.X < 0);
        Assert.True(layout.DoorLeft.X < bmin.X && layout.DoorRight.X > bmax.X);
    }

    [Fact]
    public void GeneratorIsDeterministic()
    {
        string a = ObjWriter.ToText(CarBuilder.Build(Vehicles.Sedan()).Body, "x");
        string b = ObjWriter.ToText(CarBuilder.Build(Vehicles.Sedan()).Body, "x");
        Assert.Equal(a, b);
        var dirA = Directory.CreateTempSubdirectory("orvik-assetgen-a").FullName;
        var dirB = Directory.CreateTempSubdirectory("orvik-assetgen-b").FullName;
        try
        {
            foreach (var dir in new[] { dirA, dirB })
            {
                // Each run gets a new Context with the same seed, so only the output folder
                // differs between them.
                var ctx = new Context(dir, null, Program.DefaultSeed);
                Textures.GroundTextures.Generate(ctx);
                GasStation.Generate(ctx);
            }
            var files = Directory.GetFiles(dirA, "*", SearchOption.AllDirectories);
            // With no files the loop below would pass without comparing anything.
            Assert.NotEmpty(files);
            // Each file is looked up at the same relative path in the second folder; one missing
            // there throws and fails the test.
            foreach (var f in files)
                Assert.True(File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dirB, Path.GetRelativePath(dirA, f)))), $"{f} differs between runs");
        }
        finally
        {
            Directory.Delete(dirA, true);
            Directory.Delete(dirB, true);
        }
    }
}
