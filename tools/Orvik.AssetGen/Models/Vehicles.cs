// The scene's vehicles: their dimensions and colours, and writing body.obj, wheel.obj and layout.json for each.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Models;

/// <summary>
/// Turns vehicle designs into asset files. Generate builds both cars with CarBuilder and WheelFor,
/// takes the truck ready-made from TruckBuilder, and passes each to Write, which validates the
/// models before saving them with the dial picture, the layout and optional previews. Assembled
/// repeats the building for one name but returns a joined model and writes nothing itself.
/// WithWheels does that joining for both paths, so previews and assembled vehicles place wheels
/// alike.
/// </summary>
public static class Vehicles
{
    /// <summary>
    /// Lengths are in metres with z forward. FenderLine and CentreLine are (z, y) points from rear
    /// to front, and their first and last z equal RearZ and FrontZ, so move these together.
    /// </summary>
    public static CarDesign Sedan() => new()
    {
        Name = "Sedan", Width = 1.8f, WheelRadius = 0.34f, WheelWidth = 0.22f, Wheelbase = 2.7f, Track = 1.55f,
        FrontZ = 2.22f, RearZ = -2.18f, SillY = 0.22f,
        FenderLine = new[] { (-2.18f, 0.90f), (-1.8f, 0.95f), (-1.2f, 0.96f), (0.6f, 0.93f), (1.5f, 0.85f), (2.22f, 0.77f) },
        CentreLine = new[] { (-2.18f, 0.88f), (-1.9f, 0.96f), (-1.25f, 0.97f), (0.75f, 0.92f), (1.5f, 0.83f), (2.22f, 0.74f) },
        WsBaseZ = 0.85f, WsBaseY = 0.92f, RoofFrontZ = 0.12f, RoofRearZ = -0.85f, RearBaseZ = -1.36f, RearBaseY = 0.97f,
        RoofY = 1.42f, CabinBeltHalf = 0.76f, CabinRoofHalf = 0.62f, BPillarZ = -0.32f,
        HeadY = 0.69f, TailY = 0.76f, BumperY = 0.40f,
        Paint = new Vector3(0.12f, 0.36f, 0.60f), Trim = new Vector3(0.12f, 0.12f, 0.13f),
        Interior = new Vector3(0.17f, 0.16f, 0.15f), Seat = new Vector3(0.30f, 0.26f, 0.22f),
        DriverX = -0.37f, SeatZ = -0.05f, RearSeatZ = -0.82f,
    };

    /// <summary>
    /// Tumble, the spoiler, the centre of mass height and the dial scales are set here but left at
    /// CarDesign's defaults by Sedan, so changing such a default alters the sedan and not this car.
    /// SpeedFull is a whole multiple of both steps: 300 gives 6 labelled and 12 minor intervals.
    /// </summary>
    public static CarDesign Sports() => new()
    {
        Name = "Sports", Width = 1.9f, WheelRadius = 0.33f, WheelWidth = 0.26f, Wheelbase = 2.55f, Track = 1.62f,
        FrontZ = 2.17f, RearZ = -2.05f, SillY = 0.18f, Tumble = 0.07f,
        FenderLine = new[] { (-2.05f, 0.78f), (-1.6f, 0.84f), (-1.0f, 0.80f), (0.2f, 0.74f), (1.0f, 0.76f), (1.6f, 0.72f), (2.17f, 0.58f) },
        CentreLine = new[] { (-2.05f, 0.76f), (-1.7f, 0.80f), (-1.4f, 0.80f), (0.6f, 0.72f), (1.4f, 0.63f), (2.17f, 0.54f) },
        WsBaseZ = 0.55f, WsBaseY = 0.73f, RoofFrontZ = -0.30f, RoofRearZ = -0.75f, RearBaseZ = -1.55f, RearBaseY = 0.80f,
        RoofY = 1.17f, CabinBeltHalf = 0.76f, CabinRoofHalf = 0.56f, BPillarZ = -0.62f,
        FourDoors = false, Spoiler = true, SportyFront = true,
        HeadY = 0.53f, TailY = 0.64f, BumperY = 0.33f,
        Paint = new Vector3(0.80f, 0.08f, 0.06f), Trim = new Vector3(0.07f, 0.07f, 0.08f),
        Interior = new Vector3(0.10f, 0.10f, 0.11f), Seat = new Vector3(0.14f, 0.13f, 0.13f),
        DriverX = -0.38f, SeatZ = -0.38f, CentreOfMassY = 0.42f,
        SpeedFull = 300, SpeedLabelStep = 50, SpeedMinorStep = 25, RevFull = 9000, RevRedFrom = 7500,
    };

    public static void Generate(Context ctx)
    {
        foreach (var design in new[] { Sedan(), Sports() })
        {
            var (body, layout) = CarBuilder.Build(design);
            var wheel = WheelFor(design);
            // These sizes are typed by hand, so compare them with the measured size that Write
            // prints after changing a design.
            layout.Note = design.Name == "Sports"
                ? "low two-seater with a rear wing (object Spoiler); 4.3 x 1.9 x 1.2 m"
                : "four-door saloon; 4.5 x 1.8 x 1.45 m";
            Write(ctx, design.Name, body, wheel, layout);
        }
        // The truck's builder also returns its wheel, so WheelFor plays no part here.
        var (truck, truckWheel, truckLayout) = TruckBuilder.Build();
        Write(ctx, "Truck", truck, truckWheel, truckLayout);
    }

    /// <summary>
    /// The design's name, not a field, selects the sports wheel. Its 0.235 rim in a 0.33 tyre
    /// leaves 0.095 m of sidewall, against 0.125 m on the sedan, and twin spokes turn 5 into 10
    /// beams.
    /// </summary>
    private static Model WheelFor(CarDesign design) => WheelBuilder.Build(new WheelDesign(design.WheelRadius, design.WheelWidth,
        design.Name == "Sports" ? 0.235f : 0.215f, 5, design.Name == "Sports", false,
        design.Name == "Sports" ? new Vector3(0.30f, 0.31f, 0.33f) : new Vector3(0.78f, 0.79f, 0.81f), new Vector3(0.55f, 0.56f, 0.58f)));

    /// <summary>The body with its wheels and steering wheel in place, as the game shows it (previews, menu pictures).</summary>
    public static Model WithWheels(Model body, Model wheel, VehicleLayout layout)
    {
        var scene = new Model();
        // The body's own Part objects go into the scene, not copies, so changing one there changes
        // the body too.
        foreach (var part in body.Parts) scene.Parts.Add(part);
        foreach (var part in Cockpit.Placed(layout.Cockpit, layout)) scene.Parts.Add(part);
        foreach (var (wn, c) in layout.Wheels)
        {
            var w = new Part(wn);
            // Each wheel gets its own triangle list, so it can be moved separately. Only the first
            // part is taken, which suffices for WheelBuilder because it puts all its geometry into
            // one.
            w.Tris.AddRange(wheel.Parts[0].Tris);
            // The rim faces +x, so a wheel on the left (negative x) gets a half turn to face
            // outward. A turn keeps the winding, where a mirror would reverse it and get the faces
            // culled.
            var rot = c.X < 0 ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity;
            // The turn must come before the move: in the other order a centre at (-0.8, 0.3, 1.3)
            // would land at (0.8, 0.3, -1.3).
            w.Transform(rot * Matrix4x4.CreateTranslation(c));
            scene.Parts.Add(w);
        }
        return scene;
    }

    /// <summary>A whole car of the given design (Sedan(), Sports()) or the truck, wheels on.</summary>
    public static Model Assembled(string name)
    {
        if (name == "Truck")
        {
            var (truck, truckWheel, truckLayout) = TruckBuilder.Build();
            return WithWheels(truck, truckWheel, truckLayout);
        }
        // Any name other than "Truck" and "Sports", compared with case, gives the sedan without an
        // error.
        var design = name == "Sports" ? Sports() : Sedan();
        var (body, layout) = CarBuilder.Build(design);
        return WithWheels(body, WheelFor(design), layout);
    }

    /// <summary>
    /// The name is also the folder, and ToJson builds its model paths from it, so both must get the
    /// same value.
    /// </summary>
    private static void Write(Context ctx, string name, Model body, Model wheel, VehicleLayout layout)
    {
        Validate.Model($"models/{name}/body.obj", body);
        Validate.Model($"models/{name}/wheel.obj", wheel);
        Validate.Model($"models/{name}/cockpit.obj", layout.Cockpit);
        ObjWriter.Write(ctx.Path($"models/{name}/body.obj"), body, $"Orvik {name} body: metres, left-handed (x right, y up, z forward), clockwise front faces.\nMade by tools/Orvik.AssetGen; see assets/README.md and layout.json.");
        ObjWriter.Write(ctx.Path($"models/{name}/wheel.obj"), wheel, $"Orvik {name} wheel: centred at the origin, axle along x, rim face toward +x.\nMade by tools/Orvik.AssetGen.");
        ObjWriter.Write(ctx.Path($"models/{name}/cockpit.obj"), layout.Cockpit, $"Orvik {name} cockpit: the parts that turn, each about its own z through its origin; layout.json (cockpit) places their nodes.\nMade by tools/Orvik.AssetGen.");
        // The builder must have set Dash; the ! only quiets the compiler and checks nothing.
        Cockpit.DialAtlas(layout.Dash!).SavePng(ctx.Path($"models/{name}/dials.png"), false);
        ctx.WriteJson($"models/{name}/layout.json", layout.ToJson(body, name));
        if (ctx.Preview($"{name}.png") is { } prev)
        {
            // The preview shows the body with its wheels in place, as the game will.
            Preview.ModelSheet.Write(prev, WithWheels(body, wheel, layout));
            Preview.ModelSheet.Write(ctx.Preview($"{name}_wheel.png")!, wheel, 320);
        }
        // These bounds cover the body alone, while ToJson widens its own by the wheels, so the
        // printed height can be smaller than the layout's.
        var (min, max) = body.Bounds();
        Console.WriteLine($"    {name}: {body.TriangleCount} + {wheel.TriangleCount} triangles, size {max.X - min.X:F2} x {max.Y - min.Y:F2} x {max.Z - min.Z:F2} m");
    }
}
