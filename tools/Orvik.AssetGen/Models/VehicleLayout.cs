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
                ["object"] = "SteeringWheel",
                ["pivot"] = J.V(SteeringPivot),
                ["axis"] = J.V(SteeringAxis),
                ["radius"] = J.R(SteeringRadius),
                ["note"] = "axis points from the wheel toward the driver; turn the object about it through the pivot",
            },
            ["centerOfMass"] = J.V(CentreOfMass),
            ["mirrors"] = new JsonObject { ["MirrorL"] = J.V(MirrorLeft), ["MirrorR"] = J.V(MirrorRight), ["glass"] = "MirrorGlassL / MirrorGlassR carry UVs (u along +x, v up) for a mirror camera's picture" },
            ["exhaust"] = J.V(Exhaust),
            ["objects"] = objects,
        };
    }
}
