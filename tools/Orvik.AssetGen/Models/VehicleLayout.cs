// What the game needs to know about a vehicle model besides its triangles: wheels, lamps, doors, eye point, pivots.
using System.Numerics;
using System.Text.Json.Nodes;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Models;

public sealed class VehicleLayout
{
    public string Name = "";
    public float WheelRadius, WheelWidth, Wheelbase, Track;
    public readonly List<(string Name, Vector3 Centre)> Wheels = new();
    public readonly List<(string Name, Vector3 Position, Vector3 Direction)> Lamps = new();
    public Vector3 DoorLeft, DoorRight, DriverEye, CentreOfMass, SteeringPivot, SteeringAxis, Exhaust;
    public float SteeringRadius;
    public Vector3 MirrorLeft, MirrorRight;
    public string Note = "";
    /// <summary>The nodes of cockpit.obj's parts: where each stands in the vehicle and its Euler angles.</summary>
    public readonly List<(string Name, Vector3 Position, Vector3 Euler)> CockpitNodes = new();
    public int SpeedFull, RevFull;
    /// <summary>The parts that turn (cockpit.obj), each in its own frame, and the dials they were made for.</summary>
    public Model Cockpit = new();
    public CockpitDesign? Dash;

    /// <summary>
    /// The inside of the cabin for the lamps: a box just inside the roof, doors and floor, the windows' lower and
    /// upper edge, the closed part of its top (x, z corners; the rest is windscreen and rear glass), whether the back
    /// has a window. The templates give it to the vehicle's CabinLight.
    /// </summary>
    public readonly record struct CabinBox(Vector3 Centre, Vector3 Size, float Belt, float WindowTop, Vector2 RoofFrom, Vector2 RoofTo, bool RearWindow);
    public CabinBox Cabin;

    public JsonObject ToJson(Model model, string folder)
    {
        // Overall bounds: the body and the wheels in place.
        var (min, max) = model.Bounds();
        foreach (var (_, c) in Wheels)
        {
            min = Vector3.Min(min, c - new Vector3(WheelWidth / 2, WheelRadius, WheelRadius));
            max = Vector3.Max(max, c + new Vector3(WheelWidth / 2, WheelRadius, WheelRadius));
        }
        var wheels = new JsonObject();
        foreach (var (n, c) in Wheels) wheels[n] = J.V(c);
        var lamps = new JsonObject();
        foreach (var (n, p, d) in Lamps) lamps[n] = new JsonObject { ["position"] = J.V(p), ["direction"] = J.V(d) };
        var objects = new JsonArray();
        foreach (var part in model.Parts) if (part.Tris.Count > 0) objects.Add(part.Name);
        return new JsonObject
        {
            ["name"] = Name,
            ["note"] = Note,
            ["body"] = $"models/{folder}/body.obj",
            ["wheelModel"] = $"models/{folder}/wheel.obj",
            ["wheelModelNote"] = "centred at the origin, axle along x, rim face toward +x: use as is on the right side, turned 180 deg about y on the left",
            ["bodyOrigin"] = J.V(Vector3.Zero),
            ["bodyOriginNote"] = "the vehicle origin: ground level below the centre of the wheelbase; wheel centres sit at y = wheel radius with the suspension at rest",
            ["bounds"] = new JsonObject { ["min"] = J.V(min), ["max"] = J.V(max), ["size"] = J.V(max - min) },
            ["wheelRadius"] = J.R(WheelRadius),
            ["wheelWidth"] = J.R(WheelWidth),
            ["wheelbase"] = J.R(Wheelbase),
            ["track"] = J.R(Track),
            ["wheels"] = wheels,
            ["lamps"] = lamps,
            ["doors"] = new JsonObject { ["Left"] = J.V(DoorLeft), ["Right"] = J.V(DoorRight) },
            ["driverEye"] = J.V(DriverEye),
            ["steeringWheel"] = new JsonObject
            {
                ["object"] = "SteeringWheel in cockpit.obj",
                ["pivot"] = J.V(SteeringPivot),
                ["axis"] = J.V(SteeringAxis),
                ["radius"] = J.R(SteeringRadius),
                ["note"] = "axis points from the wheel toward the driver; turn the object about it through the pivot",
            },
            ["cockpit"] = CockpitJson(folder),
            ["cabin"] = new JsonObject
            {
                ["center"] = J.V(Cabin.Centre),
                ["size"] = J.V(Cabin.Size),
                ["beltHeight"] = J.R(Cabin.Belt),
                ["windowTop"] = J.R(Cabin.WindowTop),
                ["roofFrom"] = J.V(Cabin.RoofFrom.X, Cabin.RoofFrom.Y),
                ["roofTo"] = J.V(Cabin.RoofTo.X, Cabin.RoofTo.Y),
                ["rearWindow"] = Cabin.RearWindow,
                ["note"] = "a box just inside the roof, doors and floor: lamps light what is in it only through the windows (between beltHeight and windowTop) and the glass beside the closed roof (roofFrom..roofTo in x, z)",
            },
            ["centerOfMass"] = J.V(CentreOfMass),
            ["mirrors"] = new JsonObject { ["MirrorL"] = J.V(MirrorLeft), ["MirrorR"] = J.V(MirrorRight), ["glass"] = "MirrorGlassL / MirrorGlassR carry UVs (u along +x, v up) for a mirror camera's picture" },
            ["exhaust"] = J.V(Exhaust),
            ["objects"] = objects,
        };
    }

    JsonObject CockpitJson(string folder)
    {
        var nodes = new JsonObject();
        foreach (var (n, p, e) in CockpitNodes) nodes[n] = new JsonObject { ["position"] = J.V(p), ["rotation"] = J.V(e) };
        return new JsonObject
        {
            ["model"] = $"models/{folder}/cockpit.obj",
            ["dials"] = $"models/{folder}/dials.png",
            ["note"] = "each part of the model turns about its node's local z through the node's origin; the body's Dials object carries the faces",
            ["nodes"] = nodes,
            ["speedFull"] = SpeedFull,
            ["revFull"] = RevFull,
            ["dialNote"] = "speed and rev needles rest 135 deg anticlockwise from up and sweep 270 deg clockwise to speedFull km/h and revFull rpm; the fuel needle rests at full, 67.5 deg clockwise from up, and turns 135 deg anticlockwise to empty",
        };
    }
}
